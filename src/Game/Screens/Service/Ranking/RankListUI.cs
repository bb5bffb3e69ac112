/*
 * Loads leaderboards on demand and shows them with the player's own place. A chosen tab runs
 * ShowBoard, which displays any stored board at once and requests a new one; Receive stores the
 * answer, adds the player if needed, and redraws if that tab is still current. The table callbacks
 * read the board of curType, so curType must be set before the table is shown.
 */
using System.Globalization;
using static Tarnby.Game.Wording;

namespace Tarnby.Game;

/// <summary>The leaderboards by depth, over the player's own place between its two neighbours.</summary>
public sealed partial class RankListUI : VelTableViewDelegate
{
    /// <summary>
    /// The last board received of each type; a failed request leaves it in place.
    /// </summary>
    private readonly Dictionary<RankListType, RankData> rankData = [];
    /// <summary>
    /// Types with a request under way, so switching tabs back and forth doesn't send a second one.
    /// </summary>
    private readonly HashSet<RankListType> rankDataLoading = [];
    private RankListType curType = RankListType.RankLayer;

    /// <summary>
    /// Players created at or after the timestamp use the formal board.
    /// </summary>
    private static bool isFormal => RuleConfig.formalTimestamp <= User.CreatedAt;

    /// <summary>Gives a player the place that their depth earns, which the service may not have heard of yet.</summary>
    public static void TryInsertMyRankData(RankData board, RankElement me)
    {
        // Expects scores in falling order. With 50, 40, 30 and a score of 40, the player goes to
        // index 2, behind the equal score, between 40 and 30. An empty board gives index 0.
        var items = board.items;
        var place = items is [] ? 0 : items.FindIndex(entry => entry.score < me.score);
        // With no lower score to displace, or with the player already listed, the service's own
        // place stands.
        if (place < 0 || items.Exists(entry => entry.id == me.id))
            return;
        // Neighbours are read after the insertion, which shifts the later entries by one; at
        // either end they come out null.
        items.Insert(place, me);
        (board.myRank, board.before, board.after) = (
            place,
            items.ElementAtOrDefault(place - 1),
            items.ElementAtOrDefault(place + 1)
        );
    }

    public void Show()
    {
        GameManager.GuideActionDone(ProgressType.Rank, true);
        Active = true;
        // Max gives the number of tabs, so it must stay last in the enum.
        tabsParent.CheckList((int)RankListType.Max, (int)RankListType.RankLayerDate);
        TabText(RankListType.RankLayerDate).Text = Tr("RankLayerDate");
        TabText(RankListType.RankLayer).Text = isFormal ? Tr("RankLayer") : $"*{Tr("RankLayer")}*";

        Label TabText(RankListType type) => tabsParent.TextTabBTWithIndex((int)type).text;
    }

    /// <summary>
    /// Zero until a board arrives, so cellForIndex has no row to build from a missing entry.
    /// </summary>
    public int numberOfCellsInTableView() => rankData.GetValueOrDefault(curType)?.items.Count ?? 0;

    public float cellHeightForIndex(int index) => RankCellUI.RowHeight;

    public VelTableViewCell cellForIndex(int index)
    {
        var board = rankData[curType];
        // Unranked is -1 and matches no index. A player without a name isn't highlighted.
        var isMe = index == board.myRank && User.Name != "";
        // Overwrites the service's name for the player with the local one.
        if (isMe)
            board.items[index].name = User.Name;
        return tableView
            .Reuse<RankCellUI>()
            .With(cell => cell.Build(index, board.items[index], RankCellUI.LayerScore, isMe));
    }

    private static RankElement BuildMyRankData() =>
        new()
        {
            name = User.Name,
            score = User.LayerAllMax(),
            id = VelSDK.PlayerID.ToString(CultureInfo.InvariantCulture),
            userId = VelSDK.Account,
        };

    private void ShowBoard(RankListType type)
    {
        curType = type;
        tableView.Show(this);
        // Clears the previous tab's places; they stay blank until a board arrives for this one.
        foreach (var row in (RankCellUI[])[before, myRankUI, after])
            row.Clear();
        (spinner.Active, failureText.Active) = (!rankData.ContainsKey(type), false);
        // Asks again even when a board is stored, as long as no request for this type is pending.
        if (rankDataLoading.Add(type))
            VelSDKHttp.GetRankData(type.Str(isFormal), type.Num(), board => Receive(type, board));
    }

    private void Receive(RankListType type, RankData? board)
    {
        // Comes first, so that a failed answer also allows another request.
        rankDataLoading.Remove(type);
        if (IsDestroyed)
            return;
        if (board is not null)
            TryInsertMyRankData(rankData[type] = board, BuildMyRankData());
        // An answer for another tab is only stored; drawing it would replace what the player is
        // looking at.
        if (type != curType)
            return;
        (spinner.Active, failureText.Active) = (false, !rankData.ContainsKey(type));
        // The failure note appears only if no board is stored. Otherwise the old board stays and a
        // toast reports the failure.
        if (board is not null)
        {
            tableView.ReloadData(true);
            ShowMyPlace(board);
        }
        else if (Active && !failureText.Active)
            Wording.Toast("NetworkError");
    }

    /// <summary>Beyond the first thousand nobody has a place, and a missing neighbour is not the end of the board.</summary>
    public void ShowMyPlace(RankData board)
    {
        var isRanked = board.myRank != RankCellUI.Unranked;
        // Built from local data, so the row shows the player's present name and depth even when
        // unranked.
        myRankUI.Build(board.myRank, BuildMyRankData(), RankCellUI.LayerScore, true);
        ShowNeighbour(before, board.before, -1, before.BuildEmptyBefore);
        ShowNeighbour(after, board.after, +1, after.BuildEmptyAfter);

        void ShowNeighbour(RankCellUI row, RankElement? neighbour, int step, Action showEnd)
        {
            // An empty id counts as no neighbour, like null. For a player at index 4 the rows read
            // 4, 5 and 6; for an unranked one a neighbour reads 1000+.
            if (!string.IsNullOrEmpty(neighbour?.id))
                row.Build(
                    isRanked ? board.myRank + step : RankCellUI.Unranked,
                    neighbour,
                    RankCellUI.LayerScore,
                    false
                );
            else if (isRanked)
                showEnd();
            else
                row.Clear();
        }
    }

    private void ShowHelp()
    {
        helpInfoUI.Build(
            Tr("kRankHelp"),
            Tr(
                "kRankHelpInfo",
                Highlighted(Tr("BackInTime")),
                Highlighted(Tr("RankLayerDate")),
                Highlighted(Tr("RankLayer"))
            )
        );
        helpInfoUI.Show();
    }
}

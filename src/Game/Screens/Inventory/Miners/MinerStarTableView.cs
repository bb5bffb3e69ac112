/*
 * Lists the miners that can be used up to give another its next star, and keeps the chosen ones in
 * consumeList. Reload must come first, as it sets the miner that the needs and candidates are
 * measured against. A tap on a cell goes to SelectMiner and AutoSelect chooses by itself, and both
 * add through Pick, which trims earlier picks when the total is too high. Redrawing the table then
 * rebuilds the cells with their new ticks.
 */
namespace Tarnby.Game;

/// <summary>The miners that can be given up for another's next star, and those of them that are picked.</summary>
public sealed class MinerStarTableView : VelTableView, VelTableViewDelegate
{
    private List<MinerData> dataList = [];
    private MinerData data = null!;
    private bool hasTeam;

    /// <summary>In the order in which they were picked.</summary>
    public List<MinerData> consumeList { get; } = [];

    public int consumeExp => consumeList.Sum(Exp);

    public int needExp => Exp(data);

    public bool IsComplete => consumeExp >= needExp;

    /// <summary>Materials of fewer stars are merged on the way, and each merge has its price.</summary>
    public long diamondNeed => Prices.Star(data.Quality, data.Star) + (IsComplete ? Prices.Merges(consumeList) : 0);

    /// <param name="withTeams">List the members of teams too.</param>
    public void Reload(MinerData miner, bool withTeams, bool clearSelect)
    {
        (data, hasTeam) = (miner, withTeams);
        // A pick can stop being a candidate between calls, for instance when it is locked or team
        // members are left out, and must then not be used up.
        consumeList.RemoveAll(picked => clearSelect || !IsCandidate(picked));
        dataList =
        [
            .. Store
                .miners.Where(IsCandidate)
                .OrderByDescending(other => (IsPicked(other), other.Star, IsInTeam(other))),
        ];
        Show(this);
    }

    public void SelectMiner(MinerData minerInfo, bool select)
    {
        if (!select)
            consumeList.RemoveAll(picked => picked.Id == minerInfo.Id);
        else if (!IsPicked(minerInfo))
            Pick(minerInfo);
        // The rows are redrawn but not sorted again, so the tapped row keeps its place.
        ReloadData(false);
    }

    /// <summary>Picks from the fewest stars up.</summary>
    public void AutoSelect()
    {
        consumeList.Clear();
        // Reverse also turns ties around. Among miners equal in stars and in being picked at the
        // last Reload, those outside teams thus come before team members, which a plain ascending
        // sort would not do.
        foreach (var candidate in dataList.OrderByDescending(other => other.Star).Reverse())
        {
            Pick(candidate);
            if (consumeExp == needExp)
                break;
        }
        Reload(data, hasTeam, clearSelect: false);
    }

    public int numberOfCellsInTableView() => dataList.Count;

    public float cellHeightForIndex(int index) => 100;

    public VelTableViewCell cellForIndex(int index) =>
        Reuse<MinerStarTableViewCell>()
            .With(cell => cell.Build(dataList[index], IsPicked(dataList[index]), IsInTeam(dataList[index]), this));

    /// <summary>
    /// Each star doubles the worth, so a miner of 2 stars needs 4: one of 2 stars, two of 1 star or
    /// four of none.
    /// </summary>
    private static int Exp(MinerData miner) => 1 << miner.Star;

    private static bool IsInTeam(MinerData miner) => Store.teamList.Exists(team => team.TeamList.Contains(miner.Id));

    private bool IsPicked(MinerData miner) => consumeList.Exists(picked => picked.Id == miner.Id);

    /// <summary>
    /// The limit on stars means that no single candidate is worth more than needExp, so a pick on
    /// its own never overshoots.
    /// </summary>
    private bool IsCandidate(MinerData other) =>
        other.Id != data.Id
        && !other.Locked
        && other.Star <= data.Star
        && (other.Type, other.Quality) == (data.Type, data.Quality)
        && (hasTeam || !IsInTeam(other));

    /// <summary>Earlier picks make room for the new one, the latest first. The very first goes even if it leaves a gap.</summary>
    private void Pick(MinerData miner)
    {
        consumeList.Add(miner);
        // The walk starts below the new pick, so that one always stays. With 4 needed, adding 2 to
        // picks of 1 and 2 makes 5: the 2 is more than the excess of 1 and stays, and the 1 goes,
        // which leaves 4. Adding 1 to picks of 2 and 2 also makes 5, but there the first 2 goes
        // and 3 are left. Going downwards keeps the remaining indexes valid after a removal.
        for (var i = consumeList.Count - 2; i >= 0 && consumeExp > needExp; i--)
        {
            if (i == 0 || Exp(consumeList[i]) <= consumeExp - needExp)
                consumeList.RemoveAt(i);
        }
    }
}

public sealed class MinerStarTableViewCell : VelTableViewCell
{
    private readonly IconUI minerIconUI;
    private readonly Label nameText,
        valueText,
        levelText;
    private readonly Image teamIconObj;
    private readonly SelectBT selectBT;
    private Action? toggle;

    public MinerStarTableViewCell()
    {
        Add(
            new Button { Gap = 16, Sinks = false }
                .On("Kit/row")
                .Padded(new Edges(10, 0, 10, 4))
                .Fill(new Edges(0, 3))
                .As(out var materialBT)
                .Holding(
                    new IconUI(76).As(out minerIconUI),
                    Column(
                            0,
                            Kit.Number(26).Plain().Aligned(Anchor.Left).As(out nameText),
                            Row(
                                    6,
                                    Kit.Heading(22).Says("LV"),
                                    Kit.Heading(22).Aligned(Anchor.Left).Wide(80).As(out levelText),
                                    Icon(28, "Icons/upgrade"),
                                    Kit.Text(22).As(out valueText)
                                )
                                .Aligned(Anchor.Left)
                        )
                        .Growing(),
                    Icon(48, "Icons/team").As(out teamIconObj),
                    new SelectBT().As(out selectBT)
                )
        );
        materialBT.Clicked += () => toggle?.Invoke();
        // The tick box passes its click on to the row, so both run the same toggle.
        selectBT.button.Clicked += materialBT.Click;
    }

    public void Build(MinerData data, bool isSelect, bool isTeam, MinerStarTableView parent)
    {
        minerIconUI.BuildMinerData(data, false, true);
        (nameText.Text, nameText.Color) = (
            GlobalGame.MinerNameTrue(data, true),
            GlobalGame.colorWithQuality((QualityType)data.Quality)
        );
        (valueText.Text, levelText.Text, teamIconObj.Active) = (
            $"{data.Value}",
            $"{GlobalEnum.MinerLevel(data)}",
            isTeam
        );
        selectBT.Select(isSelect);
        // isSelect is fixed at the time of Build, so the next tap reverses the tick only because
        // SelectMiner redraws the rows.
        toggle = () => parent.SelectMiner(data, !isSelect);
    }
}

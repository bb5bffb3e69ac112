/*
 * Lists the bag's gems as table rows, either flat or under a header for each kind. Reload copies
 * the store into dataList, and the delegate methods answer the table from that copy by index. In
 * the tree, a tap on a header reaches Toggle, which changes dataList and the table's cells
 * together, so that the indexes of both stay in step. Whether a group is open lives in its
 * GemGroupInfo, which the header cell reads as well.
 */
namespace Tarnby.Game;

/// <summary>The bag's gems, as one list or in a group for each kind.</summary>
public sealed class GemTableView : VelTableView, VelTableViewDelegate
{
    private readonly List<GemGroupInfo> gemGroupList = [];

    /// <summary>Groups and stacks. It is a copy, because the store's lists change while the table has their rows.</summary>
    private List<object> dataList = [];

    public bool IsTree() => GlobalPrefs.TreeItem;

    public void Reload()
    {
        // The groups are made once and kept, so that an open group is still open after the next
        // Reload.
        if (gemGroupList is [])
            gemGroupList.AddRange(Wording.MinerKinds.Select(type => new GemGroupInfo(type)));
        dataList = IsTree()
            ? [.. gemGroupList.SelectMany(group => RowsUnder(group).Prepend(group))]
            : Ordered(Store.gemsList);
        Show(this);
    }

    public int numberOfCellsInTableView() => dataList.Count;

    public float cellHeightForIndex(int index) => dataList[index] is GemGroupInfo ? 84 : GemUI.RowHeight;

    public VelTableViewCell cellForIndex(int index)
    {
        if (dataList[index] is GemGroupInfo group)
            return Reuse<GemGroupUI>().With(cell => cell.Build(group, () => Toggle(group)));
        var gem = (Data.GemData)dataList[index];
        return Reuse<GemUI>().With(cell => cell.Build(gem, showBg: true, () => GlobalController.gemInfoUI.Build(gem)));
    }

    /// <summary>
    /// Reverse is the one for sequences here, which leaves the store's list as it is. The result is
    /// a new list in either order.
    /// </summary>
    private static List<object> Ordered(IEnumerable<Data.GemData> gems) =>
        [.. GlobalPrefs.GemOrder ? gems.Reverse() : gems];

    private static List<object> RowsUnder(GemGroupInfo group) => group.isShow ? Ordered(Store.gemsDic[group.type]) : [];

    /// <summary>
    /// With a header at row 2 and three stacks under it, opening inserts rows 3 to 5 and scrolls to
    /// row 2. Closing counts the gem rows that follow the header, not the store's stacks, which may
    /// have changed since. A group without gems only flips its flag.
    /// </summary>
    private void Toggle(GemGroupInfo group)
    {
        if (IsChange())
            return;
        group.isShow = !group.isShow;
        var first = dataList.IndexOf(group) + 1;
        if (RowsUnder(group) is [_, ..] opened)
        {
            // The rows go into dataList before the table is told, because cellForIndex and
            // cellHeightForIndex look them up there.
            dataList.InsertRange(first, opened);
            AddCellsWithIndexAndRange(first, opened.Count, animation: false);
            ScrollToCellWithIndex(first - 1, ScrollToCellType.Up, ScrollToCellPositionType.Top);
        }
        else if (dataList.Skip(first).TakeWhile(row => row is Data.GemData).Count() is > 0 and var shown)
            DeleteCellsWithIndexAndRange(first, shown, () => dataList.RemoveRange(first, shown), animation: false);
    }
}

public sealed class GemGroupInfo(MinerType kind)
{
    public MinerType type => kind;

    public bool isShow { get; set; }
}

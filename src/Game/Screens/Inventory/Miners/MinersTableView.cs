/*
 * Lists hired miners, either flat or under a header for each kind, and answers the table's
 * questions about rows. Reload rebuilds dataDicTree, which holds the miners by kind, and dataList,
 * which holds exactly the rows on show. Later changes edit both and tell the table about the
 * affected rows only, so the two lists and the table's cells must stay in step. Subclasses can
 * change the source, the grouping and how rows are built.
 */
namespace Tarnby.Game;

/// <summary>The hired miners, flat or grouped by kind. A hire, a sale or a change touches one row.</summary>
public class MinersTableView : VelTableView, VelTableViewDelegate
{
    /// <summary>
    /// Filled in flat mode too, so adding and removing work the same way in both.
    /// </summary>
    private Dictionary<MinerType, MinerGroupInfo> dataDicTree = [];

    /// <summary>Miners and, when grouped, the headers above them.</summary>
    private List<object> dataList = [];

    protected virtual IEnumerable<MinerData> Listed => Store.miners;

    public virtual bool IsTree() => GlobalPrefs.Tree;

    public void Reload()
    {
        var hired = Listed.Where(miner => miner.Type != (int)MinerType.Me).ToList();
        dataDicTree = Wording.MinerKinds.ToDictionary(type => type, type => new MinerGroupInfo(type));
        // Relies on MinerKinds containing the kind of every listed miner; a missing one would fail
        // here.
        hired.ForEach(miner => GroupOf(miner)!.list.Add(miner));
        // Grouped, the list starts with headers alone. False sorts before true, so unlocked groups
        // come first, then by ActiveLayer.
        dataList = IsTree()
            ? [.. dataDicTree.Values.OrderBy(group => (group.IsLocked, group.ActiveLayer))]
            : [.. hired];
        Show(this);
    }

    public void ReloadTableView(bool reset) => ReloadData(reset);

    public void AddMiner(MinerData miner)
    {
        if (!Store.miners.Exists(hired => hired.Id == miner.Id) || GroupOf(miner) is not { } group)
            return;
        group.list.Insert(0, miner);
        // A closed group has no rows to add to; the miner is already in its list and appears when
        // the group is opened.
        if (IsTree() && !group.isShow)
            return;
        // In flat mode the group is not in the list, so IndexOf gives -1 and the miner lands at 0.
        // Grouped, a header at 4 gives 5, the first place below it, matching the insert at the
        // front of the group.
        var index = dataList.IndexOf(group) + 1;
        dataList.Insert(index, miner);
        AddCellWithIndex(index, animation: false);
    }

    public virtual void RemoveMiner(MinerData miner)
    {
        GroupOf(miner)?.list.RemoveAll(member => member.Id == miner.Id);
        // A miner in a closed group has no row, giving -1, and only leaves the group's list.
        if (IndexOf(miner) is >= 0 and var index)
            DeleteCellWithIndex(index, () => dataList.RemoveAt(index), animation: false);
    }

    public void UpdateMiner(MinerData miner) => RowOf(miner)?.Build(miner);

    public void UpdateMinersAttack()
    {
        foreach (var row in FindAll<MinerUI>())
            row.UpdateAttackChange();
    }

    public int numberOfCellsInTableView() => dataList.Count;

    public float cellHeightForIndex(int index) => dataList[index] is MinerData ? MinerUI.RowHeight : 84;

    public VelTableViewCell cellForIndex(int index) =>
        dataList[index] is MinerData miner
            ? Reuse<MinerUI>().With(cell => BuildMinerUI(cell, miner))
            : Reuse<MinerGroupUI>().With(cell => BuildMinerGroupUI(cell, (MinerGroupInfo)dataList[index]));

    protected MinerUI? RowOf(MinerData miner) => CellWithIndex(IndexOf(miner)) as MinerUI;

    protected virtual void BuildMinerUI(MinerUI cell, MinerData miner) =>
        cell.BuildMinerUI(miner, isBatch: false, () => ToggleMembership(miner));

    protected virtual void BuildMinerGroupUI(MinerGroupUI cell, MinerGroupInfo group) =>
        cell.Build(group, () => Toggle(group));

    /// <summary>Opens or closes a group.</summary>
    protected void Toggle(MinerGroupInfo group)
    {
        // An empty group has nothing to open, and no toggle starts while IsChange holds.
        if (IsChange() || group.list is [])
            return;
        var header = dataList.IndexOf(group);
        group.isShow = !group.isShow;
        if (!group.isShow)
        {
            // With the header at 2 and three miners, rows 3 to 5 go. The rows leave dataList in
            // the callback handed to the table, whereas opening inserts them before the table is
            // told.
            DeleteCellsWithIndexAndRange(
                header + 1,
                group.list.Count,
                () => dataList.RemoveRange(header + 1, group.list.Count),
                animation: false
            );
            return;
        }
        dataList.InsertRange(header + 1, group.list);
        AddCellsWithIndexAndRange(header + 1, group.list.Count, animation: false);
        ScrollToCellWithIndex(header, ScrollToCellType.Up, ScrollToCellPositionType.Top);
    }

    private static void ToggleMembership(MinerData miner)
    {
        // The comparison with true lets a missing caveReq count as no battle.
        if (GameManager.battleManager!.caveType.IsBattle() || GameManager.caveReq?.caveType.IsBattle() == true)
            GlobalTips.addTipLite(Tr("TeamChangeTipLite"));
        else if (Store.TeamContainsMiner(miner))
            GlobalGame.TeamRemoveMinerReq(miner);
        else
            GlobalGame.TeamAddMinerReq(miner);
    }

    private MinerGroupInfo? GroupOf(MinerData miner) => dataDicTree.GetValueOrDefault((MinerType)miner.Type);

    /// <summary>
    /// Compares by Id, so another object for the same miner still finds its row.
    /// </summary>
    private int IndexOf(MinerData miner) => dataList.FindIndex(row => row is MinerData listed && listed.Id == miner.Id);
}

/*
 * Shows hired miners in groups for a batch action and keeps the selection that the action will
 * use. A tap on a header goes through ToggleAlone, which closes the group open before and calls
 * SelectGroup. That empties selectList and runs selectCallBack, in which the owner may fill the
 * list again. A tap on a row changes selectList by one miner and runs selectSingleCallBack.
 */
namespace Tarnby.Game;

/// <summary>The hired miners by kind, with one group open at a time and a selection within it.</summary>
public sealed class MinerBatchTableView : MinersTableView
{
    private MinerGroupInfo? selectGroup;
    private Action? selectCallBack,
        selectSingleCallBack;

    public List<MinerData> selectList { get; } = [];

    public IEnumerable<MinerData> OpenMiners => selectGroup?.list ?? [];

    protected override IEnumerable<MinerData> Listed => Store.miners.OrderByDescending(miner => miner.Quality);

    /// <param name="callBack">The open group has changed, and with it the selection is emptied.</param>
    /// <param name="callBackSingle">One row was ticked or cleared.</param>
    public void BuildMinerBatchTableView(Action callBack, Action callBackSingle)
    {
        (selectCallBack, selectSingleCallBack) = (callBack, callBackSingle);
        // This runs callBack at once, with no group open, so whatever the owner derives from the
        // selection starts from an empty one.
        SelectGroup(null);
        Reload();
    }

    public override bool IsTree() => true;

    public override void RemoveMiner(MinerData miner)
    {
        base.RemoveMiner(miner);
        // Selecting the same group again drops the removed miner from the selection. It also
        // discards ticks made by hand, as the callback starts from an empty list.
        SelectGroup(selectGroup);
        ReloadTableView(false);
    }

    public void SelectGroup(MinerGroupInfo? group)
    {
        selectGroup = group;
        selectList.Clear();
        selectCallBack?.Invoke();
    }

    public void UpdateMinerSelect(MinerData data) => RowOf(data)?.selectBT.Select(IsSelected(data));

    protected override void BuildMinerUI(MinerUI cell, MinerData miner)
    {
        cell.BuildMinerUI(miner, isBatch: true, () => ToggleSelected(miner));
        cell.selectBT.Select(IsSelected(miner));
    }

    protected override void BuildMinerGroupUI(MinerGroupUI cell, MinerGroupInfo group) =>
        cell.Build(group, () => ToggleAlone(group));

    /// <summary>
    /// Miners are matched by Id, so another object for the same miner still counts as selected.
    /// </summary>
    private bool IsSelected(MinerData miner) => selectList.Exists(selected => selected.Id == miner.Id);

    private void ToggleSelected(MinerData miner)
    {
        if (selectList.RemoveAll(selected => selected.Id == miner.Id) == 0)
            selectList.Add(miner);
        selectSingleCallBack?.Invoke();
        UpdateMinerSelect(miner);
    }

    private void ToggleAlone(MinerGroupInfo group)
    {
        if (IsChange() || group.list is [])
            return;
        if (selectGroup is { isShow: true } open && open != group)
            Toggle(open);
        // isShow still has its old value here, so an open group is deselected and a closed one
        // selected. Doing this before Toggle means that rows built from then on find their ticks
        // in selectList.
        SelectGroup(group.isShow ? null : group);
        Toggle(group);
    }
}

/*
 * Lists miners in collapsible groups, one per kind. Reload sorts the miners from Listed into
 * groups and starts with only the headers; Toggle then inserts or removes a group's miners below
 * its header. The table reads its row count, heights and cells from dataListTree, so each change
 * to that list is followed by a reload. Subclasses fill the cells through the two virtual build
 * methods.
 */
namespace Tarnby.Game;

// TODO: a shell until the miner list is written. It has what the batch list builds on.
public class MinersTableView : VelTableView, VelTableViewDelegate
{
    protected Dictionary<MinerType, MinerGroupInfo> dataDicTree = [];
    /// <summary>
    /// Rows in display order: a MinerGroupInfo for each header, directly followed by its MinerData
    /// while the group is open.
    /// </summary>
    protected List<object> dataListTree = [];

    protected virtual IEnumerable<MinerData> Listed => Store.miners;

    public virtual bool IsTree() => true;

    public void Reload()
    {
        // Kinds without miners get a group too. The groups are new, so a reload closes them all. A
        // miner of a kind not listed here would throw in the loop below.
        dataDicTree = Wording.MinerKinds.ToDictionary(type => type, type => new MinerGroupInfo(type));
        foreach (var miner in Listed)
            dataDicTree[(MinerType)miner.Type].list.Add(miner);
        dataListTree = [.. dataDicTree.Values];
        Show(this);
    }

    public void ReloadTableView(bool reset) => ReloadData(reset);

    public void UpdateMiner(MinerData miner) => RowOf(miner)?.Build(miner);

    public virtual void RemoveMiner(MinerData miner)
    {
        dataDicTree[(MinerType)miner.Type].list.Remove(miner);
        // Finds nothing when the group is closed, which is harmless. When it is open, both lists
        // must lose the miner, because Toggle removes as many rows as the group has miners.
        dataListTree.Remove(miner);
        ReloadData(false);
    }

    public int numberOfCellsInTableView() => dataListTree.Count;

    public float cellHeightForIndex(int index) => dataListTree[index] is MinerData ? 140 : 84;

    public VelTableViewCell cellForIndex(int index) =>
        dataListTree[index] is MinerData miner
            ? Reuse<MinerUI>().With(cell => BuildMinerUI(cell, miner))
            : Reuse<MinerGroupUI>().With(cell => BuildMinerGroupUI(cell, (MinerGroupInfo)dataListTree[index]));

    protected MinerUI? RowOf(MinerData miner) => CellWithIndex(dataListTree.IndexOf(miner)) as MinerUI;

    protected virtual void BuildMinerUI(MinerUI cell, MinerData miner) { }

    protected virtual void BuildMinerGroupUI(MinerGroupUI cell, MinerGroupInfo group) { }

    /// <summary>Opens or closes a group.</summary>
    protected void Toggle(MinerGroupInfo group)
    {
        var first = dataListTree.IndexOf(group) + 1;
        // Flips the flag and tests the new value. With the header at row 2 and three miners,
        // opening inserts rows 3 to 5 and closing removes the same three.
        if (group.isShow = !group.isShow)
            dataListTree.InsertRange(first, group.list);
        else
            dataListTree.RemoveRange(first, group.list.Count);
        ReloadData(false);
    }
}

public sealed class MinerGroupInfo(MinerType kind)
{
    public readonly List<MinerData> list = [];
    public bool isShow;

    public MinerType type => kind;
}

public sealed class MinerGroupUI : VelTableViewCell
{
    private readonly Button mask;
    private Action? callBack;

    /// <summary>
    /// Subscribed once and reads callBack at the tap, so rebuilding the cell swaps the action
    /// without stacking handlers.
    /// </summary>
    public MinerGroupUI() => Add(Kit.Button(out mask, Tone.Quiet).Fill()).Clicked += () => callBack?.Invoke();

    public void Build(MinerGroupInfo info, Action call) => (mask.Label.Text, callBack) = (Tr($"{info.type}"), call);
}

public sealed class MinerUI : VelTableViewCell
{
    public readonly SelectBT selectBT;
    private readonly IconUI minerIconUI;
    private Action? selectCallBack;

    public MinerUI()
    {
        Add(Kit.Card(16, new SelectBT().As(out selectBT), new IconUI().As(out minerIconUI)).Fill());
        selectBT.button.Clicked += () => selectCallBack?.Invoke();
    }

    public void BuildMinerUI(MinerData info, bool isBatch, Action callBack)
    {
        selectCallBack = callBack;
        Build(info);
    }

    /// <summary>
    /// Leaves selectCallBack alone, so UpdateMiner can refresh a visible row without losing its
    /// handler.
    /// </summary>
    public void Build(MinerData info) => minerIconUI.BuildMinerData(info, false, true);
}

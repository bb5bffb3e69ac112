namespace Tarnby.Game;

/// <summary>The hired miners, flat or grouped by kind. A hire, a sale or a change touches one row.</summary>
public class MinersTableView : VelTableView, VelTableViewDelegate
{
    private Dictionary<MinerType, MinerGroupInfo> dataDicTree = [];

    /// <summary>Miners and, when grouped, the headers above them.</summary>
    private List<object> dataList = [];

    protected virtual IEnumerable<MinerData> Listed => Store.miners;

    public virtual bool IsTree() => GlobalPrefs.Tree;

    public void Reload()
    {
        var hired = Listed.Where(miner => miner.Type != (int)MinerType.Me).ToList();
        dataDicTree = Wording.MinerKinds.ToDictionary(type => type, type => new MinerGroupInfo(type));
        hired.ForEach(miner => GroupOf(miner)!.list.Add(miner));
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
        if (IsTree() && !group.isShow)
            return;
        var index = dataList.IndexOf(group) + 1;
        dataList.Insert(index, miner);
        AddCellWithIndex(index, animation: false);
    }

    public virtual void RemoveMiner(MinerData miner)
    {
        GroupOf(miner)?.list.RemoveAll(member => member.Id == miner.Id);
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
        if (IsChange() || group.list is [])
            return;
        var header = dataList.IndexOf(group);
        group.isShow = !group.isShow;
        if (!group.isShow)
        {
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
        if (GameManager.battleManager!.caveType.IsBattle() || GameManager.caveReq?.caveType.IsBattle() == true)
            GlobalTips.addTipLite(Tr("TeamChangeTipLite"));
        else if (Store.TeamContainsMiner(miner))
            GlobalGame.TeamRemoveMinerReq(miner);
        else
            GlobalGame.TeamAddMinerReq(miner);
    }

    private MinerGroupInfo? GroupOf(MinerData miner) => dataDicTree.GetValueOrDefault((MinerType)miner.Type);

    private int IndexOf(MinerData miner) => dataList.FindIndex(row => row is MinerData listed && listed.Id == miner.Id);
}

public sealed class MinerGroupInfo(MinerType kind)
{
    public readonly List<MinerData> list = [];
    public bool isShow;

    public MinerType type => kind;

    /// <summary>The depth from which the kind is found; 0 if it never is.</summary>
    public int ActiveLayer => GameConfig.minerActiveLayerWithTypeDic.GetValueOrDefault(kind);

    public bool IsLocked => list is [] && (ActiveLayer == 0 || ActiveLayer > User.LayerAll());
}

/// <summary>The header of one kind of miner.</summary>
public sealed class MinerGroupUI : VelTableViewCell
{
    private readonly Button mask;
    private readonly Image selectImage,
        headImage;
    private readonly Label nameText,
        countText,
        lockText;
    private readonly Box lockImage;
    private MinerGroupInfo? data;
    private Action? callBack;

    public MinerGroupUI()
    {
        Add(
            new Button { Gap = 12, Sinks = false }
                .On("Kit/tab_off")
                .Padded(new Edges(16, 0, 24, 4))
                .Fill(new Edges(0, 3))
                .As(out mask)
                .Holding(
                    Icon(36, "Kit/chevron").As(out selectImage),
                    Icon(60).As(out headImage),
                    Kit.Number().Aligned(Anchor.Left).Growing().As(out nameText),
                    Kit.Heading(28).As(out countText),
                    Row(8, Icon(40, "Kit/lock"), Kit.Text(24).As(out lockText)).As(out lockImage)
                )
        );
        mask.Clicked += () => callBack?.Invoke();
    }

    public void Build(MinerGroupInfo info, Action call)
    {
        (data, callBack) = (info, call);
        headImage.Sprite = GlobalResources.resourceForKey($"Prefabs/head_{(int)info.type}");
        (nameText.Text, lockText.Text) = (Tr(info.type.ToString()), Wording.UnlocksAt(info.ActiveLayer));
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (data is null)
            return;
        lockImage.Active = data.IsLocked;
        mask.Interactable = countText.Active = !data.IsLocked;
        data.isShow &= data.list.Count > 0;
        selectImage.Rotation = data.isShow ? -90 : 0;
        countText.Text = $"{data.list.Count}";
    }

    protected override void Update() => UpdateUI();
}

namespace Tarnby.Game;

/// <summary>Every item that can drop by now, and the next two. One never found has a row without a quality.</summary>
public sealed class ItemsTableView : VelTableView, VelTableViewDelegate
{
    private readonly List<ItemDataNew> dataList = [];

    private static List<ItemType> Reachable =>
        GlobalGame.activeItemListWithLayer(User.LayerAll() + (int)RuleConfig.itemLayerOffset, true);

    public void Reload()
    {
        dataList.Clear();
        foreach (var type in Reachable)
        foreach (
            var stack in Store.itemsDic[type].Values.Where(stack => stack.Count != 0).DefaultIfEmpty(Placeholder(type))
        )
            AddItemInfo(Copy(stack));
        Show(this);
    }

    public void UpdateItems() => Reachable.ForEach(type => AddItem(Placeholder(type)));

    public void AddItem(ItemDataNew item)
    {
        var name = Tr(item.Type.ToString());
        if (item.Quality == QualityType.None && dataList.Exists(row => row.Type == item.Type))
            return;
        if (IndexOf(item.Type, item.Quality) is >= 0 and var index)
        {
            dataList[index].Count += item.Count;
            Log.Info($"藏品：{name}数量变为:{dataList[index].Count}");
            (CellWithIndex(index) as ItemUI)?.Build(dataList[index]);
            return;
        }
        AddCellWithIndex(AddItemInfo(Copy(item)), animation: false);
        Log.Info($"增加没有的藏品：{name}数量:{item.Count}");
        if (item.Quality != QualityType.None && IndexOf(item.Type, QualityType.None) is >= 0 and var unfound)
            DeleteCellWithIndex(unfound, () => dataList.RemoveAt(unfound), animation: false);
    }

    public int numberOfCellsInTableView() => dataList.Count;

    public VelTableViewCell cellForIndex(int index) => Reuse<ItemUI>().Build(dataList[index]);

    public float cellHeightForIndex(int index) => 95;

    private int AddItemInfo(ItemDataNew row)
    {
        var index = dataList.TakeWhile(listed => Rank(listed).CompareTo(Rank(row)) >= 0).Count();
        dataList.Insert(index, row);
        return index;
    }

    /// <summary>Higher comes first: the unfound, then by quality; the core piece and the lamp lead each group.</summary>
    private static (int Quality, int Type) Rank(ItemDataNew item) =>
        (
            item.Quality == QualityType.None ? int.MaxValue : (int)item.Quality,
            item.Type <= ItemType.Lamp ? int.MaxValue - (int)item.Type : (int)item.Type
        );

    private int IndexOf(ItemType type, QualityType quality) =>
        dataList.FindIndex(row => row.Type == type && row.Quality == quality);

    private static ItemDataNew Placeholder(ItemType type) => new() { Type = type };

    private static ItemDataNew Copy(ItemDataNew item) =>
        new()
        {
            Type = item.Type,
            Count = item.Count,
            Quality = item.Quality,
        };
}

public sealed class ItemUI : VelTableViewCell
{
    private readonly IconUI itemIconUI;
    private readonly Label nameText,
        infoText,
        valueText,
        countText,
        lockText;
    private readonly Image lockImage;
    private int dropsFrom;

    public ItemUI() =>
        AddAll(
            Kit.Card(
                    12,
                    new IconUI(76) { Tappable = false }.As(out itemIconUI),
                    Column(
                            -4,
                            Kit.Number(26).Aligned(Anchor.Left).As(out nameText),
                            Kit.Text(24).Aligned(Anchor.Left).As(out infoText)
                        )
                        .Growing(),
                    Column(
                            -4,
                            Kit.Number(26).Aligned(Anchor.Right).As(out valueText),
                            Kit.Text(22).Aligned(Anchor.Right).As(out countText)
                        )
                        .Wide(300)
                )
                .Padded(new Edges(12, 0, 24, 4))
                .Fill(new Edges(0, 2)),
            Picture("Kit/pill")
                .Fill(new Edges(0, 2))
                .As(out lockImage)
                .Holding(
                    Kit.Number(22).Wide(300).Aligned(Anchor.Left).Docked(Anchor.BottomLeft, 100, 8).As(out lockText)
                )
        );

    public ItemUI Build(ItemDataNew item)
    {
        var (config, found) = (GameConfig.itemConfigDic[item.Type], item.Count != 0);
        var quality = found ? item.Quality : QualityType.Common;
        nameText.Color = infoText.Color = valueText.Color = countText.Color = GlobalGame.colorWithQuality(quality);
        (nameText.Text, countText.Text) = (Tr(item.Type.ToString()), Tr(config.buff.ToString()).Trim());
        infoText.Text = item.Count > 0 ? $"×{item.Count}" : "";
        valueText.Text = $"+{config.valueDic[quality]}%";
        for (var better = QualityType.Rare; !found && better <= QualityType.Legendary; better++)
            valueText.Text +=
                " " + VelString.RichTextWithColor($"{config.valueDic[better]}%", GlobalGame.colorWithQuality(better));
        itemIconUI.BuildItem(item.Type, item.Quality, true);
        (lockImage.Active, dropsFrom) = (!found, config.layer);
        lockText.Text = Wording.UnlocksAt(dropsFrom);
        UpdateUI();
        return this;
    }

    public void UpdateUI()
    {
        lockText.Active = dropsFrom == 0 || User.LayerAll() < dropsFrom;
        lockImage.Color = Color.Black.WithAlpha((lockText.Active ? 160 : 80) / 255f);
    }

    protected override void Update() => UpdateUI();
}

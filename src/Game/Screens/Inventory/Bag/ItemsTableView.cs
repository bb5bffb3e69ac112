/*
 * Keeps dataList as a sorted copy of the store's stacks, and the table's cells in step with it.
 * Reload starts afresh, while AddItem and UpdateItems change single rows. Rank sets the order, and
 * AddItemInfo relies on the list being sorted already.
 */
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
        // Each quality with a count gets its own row; a type with none gets one placeholder.
        foreach (var type in Reachable)
        foreach (
            var stack in Store.itemsDic[type].Values.Where(stack => stack.Count != 0).DefaultIfEmpty(Placeholder(type))
        )
            AddItemInfo(Copy(stack));
        Show(this);
    }

    /// <summary>
    /// Offers a placeholder for every reachable type. AddItem drops those whose type already has a
    /// row, so just the newly reachable ones are added.
    /// </summary>
    public void UpdateItems() => Reachable.ForEach(type => AddItem(Placeholder(type)));

    public void AddItem(ItemDataNew item)
    {
        var name = Tr(item.Type.ToString());
        if (item.Quality == QualityType.None && dataList.Exists(row => row.Type == item.Type))
            return;
        if (IndexOf(item.Type, item.Quality) is >= 0 and var index)
        {
            // The item's count is taken as the gain, not the new total: 3 and 2 make 5. The row is
            // a copy, so the store's own stack is not changed here.
            dataList[index].Count += item.Count;
            Log.Info($"藏品：{name}数量变为:{dataList[index].Count}");
            (CellWithIndex(index) as ItemUI)?.Build(dataList[index]);
            return;
        }
        AddCellWithIndex(AddItemInfo(Copy(item)), animation: false);
        Log.Info($"增加没有的藏品：{name}数量:{item.Count}");
        // The first real stack of a type replaces its placeholder. The data row is removed in the
        // callback, as part of deleting its cell.
        if (item.Quality != QualityType.None && IndexOf(item.Type, QualityType.None) is >= 0 and var unfound)
            DeleteCellWithIndex(unfound, () => dataList.RemoveAt(unfound), animation: false);
    }

    public int numberOfCellsInTableView() => dataList.Count;

    public VelTableViewCell cellForIndex(int index) => Reuse<ItemUI>().Build(dataList[index]);

    public float cellHeightForIndex(int index) => 95;

    private int AddItemInfo(ItemDataNew row)
    {
        // The order is descending, and equal ranks go after those already listed. Within a
        // quality, types up to Lamp run from the lowest value, later ones from the highest.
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

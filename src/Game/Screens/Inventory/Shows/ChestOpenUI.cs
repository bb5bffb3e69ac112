/*
 * Plays the opening of a chest and reveals its items one after another. Build prepares the items,
 * the bonus summary and a new figure, then starts its drop; from there the figure's events drive
 * the show, and GoOn starts the next opening. The inherited RevealShow uses HasMore, GoOn and
 * FillTable to steer the sequence and fill the table.
 */
namespace Tarnby.Game;

/// <summary>The opening of one chest or many.</summary>
public sealed class ChestOpenUI() : RevealShow(fromY: -225, toY: -50)
{
    private Skeleton chestUI = null!;
    private List<ItemDataNew> itemList = [];
    /// <summary>
    /// Index of the next item to reveal, so it equals the number already shown.
    /// </summary>
    private int itemIndex;

    protected override EventUI EventButton => GlobalController.eventsUI.chestEvent;

    protected override bool HasMore => itemIndex < itemList.Count;

    /// <param name="canOpenNext">Has no effect.</param>
    public void Build(ChestDataNew data, ItemDataNew item, bool returnBack, bool canOpenNext) =>
        Build([data], [item], returnBack, batch: false);

    /// <summary>Without items, the opening has failed and the frame closes.</summary>
    public void Build(List<ChestDataNew> dataList, List<ItemDataNew> items, bool returnBack, bool batch)
    {
        // Also covers an empty chest list, since the quality of the first chest picks the figure
        // and the colour.
        if (dataList is not [var data, ..] || items is [])
        {
            Active = false;
            return;
        }
        (itemList, itemIndex) = (batch ? Merged(items) : [items[0]], 0);
        // Needs itemList in place, because BonusSums reads it.
        tableContent.Summarise(BonusSums(), GlobalGame.colorWithQuality(data.Quality));
        chestUI = new Skeleton($"Prefabs/chestUI_{(int)data.Quality}").At(0, -200).Scaled(0.4f);
        Begin(chestUI, batch, returnBack);
        VelStatic.startAnimation(chestUI, "drop");
    }

    /// <summary>
    /// The end of one step starts the next: drop leads to open, and open or openNext reveals an
    /// item.
    /// </summary>
    protected override void OnFigureEvent(string name)
    {
        if (name == "drop")
            VelStatic.startAnimation(chestUI, "open");
        else if (name is "open" or "openNext")
            RevealNext();
    }

    protected override void GoOn() => VelStatic.startAnimation(chestUI, "openNext", 1.5f);

    protected override void FillTable() => tableContent.tableView.Reload(itemList);

    /// <summary>
    /// Joins items of one type: 2, then 3 of the same, become a single entry of 5. The first one's
    /// quality stands for all, and the order is by type.
    /// </summary>
    private static List<ItemDataNew> Merged(List<ItemDataNew> items) =>
        [
            .. from item in items
            group item by item.Type into alike
            orderby alike.Key
            select new ItemDataNew(alike.Key, alike.Sum(item => item.Count), alike.First().Quality),
        ];

    /// <summary>What one piece adds.</summary>
    private static (ItemBuffType Kind, int Percent) BonusOf(ItemDataNew item) =>
        (GameConfig.itemConfigDic[item.Type].buff, GameConfig.itemConfigDic[item.Type].valueDic[item.Quality]);

    private static string BonusLine(ItemBuffType kind, int percent) => $"+{percent}%  {Tr($"{kind}").Trim()}";

    /// <summary>
    /// Each percentage counts once per piece: 3 pieces at 5 and 1 at 10 give 25. A kind that sums
    /// to zero gets no line.
    /// </summary>
    private string BonusSums() =>
        string.Join(
            '\n',
            from kind in (ItemBuffType[])[ItemBuffType.AttackAll, ItemBuffType.GoldOutput]
            let sum = itemList.Where(item => BonusOf(item).Kind == kind).Sum(item => BonusOf(item).Percent * item.Count)
            where sum != 0
            select BonusLine(kind, sum)
        );

    private void RevealNext()
    {
        // Moves on at once, so HasMore below speaks of the items after this one: with two items
        // the first reveal passes 0.3 and the second 0.6.
        var item = itemList[itemIndex++];
        var (kind, percent) = BonusOf(item);
        nameText.Color = GlobalGame.colorWithQuality(item.Quality);
        nameText.Text =
            Tr($"{item.Type}")
            + (item.Count > 1 ? $"×{item.Count}" : "")
            + (kind == ItemBuffType.ItemValue ? "" : "\n" + BonusLine(kind, percent));
        Reveal($"Prefabs/item_{(int)item.Type}", nameText.Color, HasMore ? 0.3f : 0.6f);
    }
}

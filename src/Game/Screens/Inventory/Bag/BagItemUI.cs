/*
 * Switches one page between two tables, the collection and the gems, with one of them active at a
 * time. Build picks the table and the tab clicks change it; both end in Open, which reloads the
 * table it shows. Changes reported from outside reach a table while it is on screen and are
 * dropped otherwise, because the reload on opening brings it up to date.
 */
namespace Tarnby.Game;

/// <summary>The collection, and the gems.</summary>
public sealed class BagItemUI : BagContentUI
{
    private readonly ItemsTableView itemTableView = new();
    private readonly GemTableView gemTableView = new();
    private readonly BagButtonUI itemBT,
        gemBT,
        itemChangeBT,
        gemOrderBT;

    public BagItemUI()
    {
        toolbar.AddAll(
            new BagButtonUI("Screens/order_down", "Screens/order_up").As(out gemOrderBT),
            new BagButtonUI("Screens/view_flat", "Screens/view_grouped").As(out itemChangeBT),
            new BagButtonUI("Icons/tab_items").As(out itemBT),
            new BagButtonUI("Prefabs/gem_3_3").As(out gemBT)
        );
        AddAll(itemTableView.Growing(), gemTableView.Growing());
        itemChangeBT.Switches(
            () => GlobalPrefs.TreeItem,
            grouped => GlobalPrefs.TreeItem = grouped,
            gemTableView.Reload
        );
        gemOrderBT.Switches(() => GlobalPrefs.GemOrder, order => GlobalPrefs.GemOrder = order, gemTableView.Reload);
        itemBT.Clicked += () => Open(isItem: true);
        gemBT.Clicked += OpenGems;
    }

    private static bool KnowsGems => Store.IsGuideProgressFinish(ProgressType.Gem);

    /// <summary>
    /// The gems come first once their guide step is finished, unless ItemCheck is the current step,
    /// which keeps the collection in front.
    /// </summary>
    public override void Build() =>
        Open(isItem: !KnowsGems || GameManager.GuideProgressNow() == ProgressType.ItemCheck);

    public void InsertItem(ItemDataNew item)
    {
        if (itemTableView.ActiveInHierarchy)
            itemTableView.AddItem(item);
    }

    public void UpdateItems()
    {
        if (itemTableView.ActiveInHierarchy)
            itemTableView.UpdateItems();
    }

    public void UpdateGems()
    {
        if (gemTableView.ActiveInHierarchy)
            gemTableView.Reload();
    }

    private void OpenGems()
    {
        // With stoneAppearLayer at 100, a player at layer 100 gets a tip that names 101, the first
        // layer that passes this test.
        if (RuleConfig.stoneAppearLayer >= User.LayerAll() && !KnowsGems)
            GlobalTips.addTipLite(Wording.UnlocksAt((int)RuleConfig.stoneAppearLayer + 1));
        else
            Open(isItem: false);
    }

    private void Open(bool isItem)
    {
        itemTableView.Active = isItem;
        // Both switches act on the gem table, so they come and go with it.
        gemTableView.Active = itemChangeBT.Active = gemOrderBT.Active = !isItem;
        BagButtonUI.Select(isItem ? itemBT : gemBT, itemBT, gemBT);
        titleText.Text = isItem ? Tr("Item") : Tr("Gem");
        if (isItem)
            itemTableView.Reload();
        else
            gemTableView.Reload();
    }
}

/*
 * Fills the shared find dialog for a chest and adds a grid of the items it may hold. The base
 * class calls Fill whenever a chest is shown and uses the overrides for price, paging, selling and
 * batching. Opening and selling are passed on to GlobalGame.
 */
namespace Tarnby.Game;

/// <summary>A chest that waits to be opened, with the collectibles that it may hold.</summary>
public sealed class ChestInfoUI : FindInfoUI<ChestDataNew>
{
    private readonly GridBox getListParent;
    private readonly InfoUI infoUI;

    public ChestInfoUI()
    {
        details.Add(Kit.Well(12, Kit.Note().Says("Getable"), Grid(4, new(112), 20).As(out getListParent)));
        infoUI = Add(new InfoUI());
    }

    protected override List<ChestDataNew> Finds => Store.chestsList;

    protected override EventUI EventButton => GlobalController.eventsUI.chestEvent;

    protected override QualityType Quality => data.Quality;

    protected override int AlikeCount => Store.chestsDic[Quality].Count;

    protected override long FullPrice => Prices.Open(data);

    protected override void Fill()
    {
        Label("Chest", "Open", "Sell", Prices.Sale(data));
        iconUI.BuildDaily(DailyType.Chest, Quality, true);
        nameText.Text = $"{Wording.Graded(Quality, "Chest")}-{GlobalGame.layerToString(data.Layer)}";
        OfferVideo(ProductType.ProductChest, () => freeBT.Do(null, "OpenChest", new() { ["chest_id"] = data.Id }));

        // The dialog is reused for each chest, so the explanation and icons of the previous one
        // are cleared before new ones are added.
        infoUI.hide();
        getListParent.DestroyChildren();
        foreach (var item in data.ItemList)
            getListParent
                .Add(infoUI.ExplainingOnTap(new IconUI(), 300))
                .BuildItem(item, Quality, Store.itemsDic[item][Quality].Count > 0);
    }

    protected override void Buy()
    {
        // Price, not FullPrice, is passed, so a player for whom it is free pays 0.
        GlobalGame.openChest(data, Price, returnBack: true);
        closeBT.Click();
    }

    /// <summary>
    /// Null means that the base class sells without asking; only legendary chests give a question.
    /// </summary>
    protected override string? SaleQuestion() =>
        Quality == QualityType.Legendary ? Wording.SellTip("Chest", "Sell") : null;

    protected override void Sell(Vector2 position) => GlobalGame.sellChest(data, position);

    protected override void OpenBatch() => GlobalController.batchUI.Build(data);
}

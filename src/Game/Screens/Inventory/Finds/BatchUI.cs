/*
 * Runs the batch dialog for miners, chests and stones through one shared path. Each public Build
 * overload packs its texts, prices and actions into a Kind, and Open shows it with the whole group
 * chosen. From then on Update keeps slider, count and prices in step with the group. Selling and
 * buying take as many finds as the slider says, then Leave closes this dialog and the detail
 * screen beneath it.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

/// <summary>Sells, hires, opens or cuts many finds of one kind at once.</summary>
public sealed partial class BatchUI
{
    private Kind kind = null!;
    private bool isFree;

    private int Count => (int)countSlider.Value;

    /// <summary>
    /// Whether the batch is free is settled when the dialog opens. Otherwise 12 finds at 5 diamonds
    /// cost 60.
    /// </summary>
    private long Price => isFree ? 0 : Count * kind.BuyDiamond;

    public void Build(MinerData miner)
    {
        var quality = (QualityType)miner.Quality;
        iconUI.BuildMinerData(miner, false, true);
        Open(
            "Hire",
            new(
                "Miner",
                "Fire",
                quality,
                () => Group().Count,
                Prices.Sale(miner),
                Prices.Hire(miner),
                SellMiners,
                HireMiners
            )
        );

        // Read from the store at each call, so that size and selection reflect finds added or
        // removed since the dialog opened.
        List<MinerData> Group() => Store.minersDic[(MinerType)miner.Type][quality];

        void SellMiners()
        {
            GlobalGame.sellMiners(Selection(Group()), sellBT.WorldPosition);
            Leave(minerInfoUI.closeBT, next: eventsUI.minerEvent);
        }

        void HireMiners()
        {
            // Without room the dialog stays open and nothing is charged.
            if (!MinerInfoUI.HasRoomToHire())
                return;
            // Keyed by id, so two miners with the same id in the selection would throw.
            GlobalGame.HireMiners(Selection(Group()).ToDictionary(found => found.Id), Price, eventsUI.minerEvent.Click);
            Leave(minerInfoUI.closeBT);
        }
    }

    public void Build(ChestDataNew chest)
    {
        iconUI.BuildDaily(DailyType.Chest, chest.Quality, true);
        Open(
            "Open",
            new(
                "Chest",
                "Sell",
                chest.Quality,
                () => Group().Count,
                Prices.Sale(chest),
                Prices.Open(chest),
                SellChests,
                OpenChests
            )
        );

        List<ChestDataNew> Group() => Store.chestsDic[chest.Quality];

        void SellChests()
        {
            GlobalGame.sellChests(Selection(Group()), sellBT.WorldPosition);
            Leave(chestInfoUI.closeBT, next: eventsUI.chestEvent);
        }

        void OpenChests()
        {
            GlobalGame.openChests(Selection(Group()), Price, returnBack: true);
            Leave(chestInfoUI.closeBT);
        }
    }

    public void Build(Data.StoneData stone)
    {
        iconUI.BuildStone(stone, true);
        Open(
            "Cut",
            new(
                "Stone",
                "Sell",
                stone.Quality,
                () => Group().Count,
                Prices.Sale(stone),
                Prices.Cut(stone),
                SellStones,
                CutStones
            )
        );

        List<Data.StoneData> Group() => Store.stonesDic[stone.Quality];

        void SellStones()
        {
            GlobalGame.sellStones(Selection(Group()), sellBT.WorldPosition);
            Leave(stoneInfoUI.closeBT, next: eventsUI.stoneEvent);
        }

        void CutStones()
        {
            GlobalGame.cutStones(Selection(Group()), Price);
            Leave(stoneInfoUI.closeBT);
        }
    }

    /// <param name="maxValue">Choose the whole group.</param>
    public void UpdateUI(bool maxValue)
    {
        // The limit is refreshed before the count is read, because Count, the refund and the price
        // all come from the slider.
        countSlider.Max = kind.Size();
        if (maxValue)
            countSlider.Value = countSlider.Max;
        countText.Text = $"{Count}";
        sellBT.Refund(Count * kind.SellDiamond);
        buyBT.Charge(Price);
    }

    protected override void Update() => UpdateUI(false);

    private void Open(string buyKey, Kind shown)
    {
        (kind, isFree, Active) = (shown, User.IsVip(), true);
        (sellBT.Label.Text, buyBT.Label.Text) = (Tr(kind.SellKey), Tr(buyKey));
        // Needs kind and isFree set beforehand. True moves the slider to the full group, whereas
        // Update passes false and keeps the player's choice.
        UpdateUI(true);
    }

    /// <summary>The latest finds go first.</summary>
    private List<T> Selection<T>(List<T> group) => [.. group.TakeLast(Count)];

    private void AskToSell()
    {
        // Only legendary finds ask for confirmation; others are sold at the first tap.
        if (kind.Quality == QualityType.Legendary)
            GlobalTips.Confirm(Wording.SellTip(kind.NounKey, kind.SellKey), kind.Sell);
        else
            kind.Sell();
    }

    /// <summary>
    /// Closes the detail screen by clicking its own close button, so that its closing handlers run.
    /// After a sale, next then clicks the event button of that kind; after buying it is null.
    /// </summary>
    private void Leave(Button closeDetail, EventUI? next = null)
    {
        Active = false;
        closeDetail.Click();
        next?.Click();
    }

    /// <param name="Size">Of the group, which grows while the crew digs.</param>
    private sealed record Kind(
        string NounKey,
        string SellKey,
        QualityType Quality,
        Func<int> Size,
        long SellDiamond,
        long BuyDiamond,
        Action Sell,
        Action Buy
    );
}

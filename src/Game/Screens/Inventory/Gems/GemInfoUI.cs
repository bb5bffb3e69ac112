using static Tarnby.Game.Wording;

namespace Tarnby.Game;

/// <summary>A stack of gems to merge or sell, or the gem that a miner wears, to merge or take off.</summary>
public sealed partial class GemInfoUI
{
    private Data.GemData data = null!;

    /// <summary>Who wears the gem; null for a stack of the bag.</summary>
    private MinerData? miner;

    private int countCurrent;

    /// <summary>How many gems of the next level the chosen ones make. A worn gem takes its partners from the bag.</summary>
    private int countMerge =>
        miner is null
            ? countCurrent / GemMergeCount()
            : Math.Min(1, (1 + (Store.GemStack(data.Type, data.Value)?.Count ?? 0)) / GemMergeCount());

    private long MergePrice => Prices.GemMerge(data.Value) * Math.Max(1, countMerge);

    public void Build(Data.GemData stack) => Build(stack, wearer: null);

    public void Build(MinerData wearer) =>
        Build(
            new()
            {
                Type = (MinerType)wearer.Type,
                Count = 1,
                Value = wearer.GemLevel,
            },
            wearer
        );

    /// <summary>The jewel box saves a gem, up to a level.</summary>
    public int GemMergeCount() =>
        (int)RuleConfig.gemMergeCount - (data.Value <= (int)GlobalMath.valueWithCoreType(CoreType.CoreBox) ? 1 : 0);

    public void changeValue(int count)
    {
        (countCurrent, countText.Text) = (count, $"{count}");
        sellBT.Refund(Prices.GemSale(data.Value) * count);
        mergeBT.Label.Text = Tr("Merge") + (countMerge >= 2 ? $" × {countMerge}" : "");
        UpdateUI();
    }

    public void UpdateUI()
    {
        mergeBT.Charge(MergePrice);
        // Short of gems the button only looks off, so that a tap can say how many it takes.
        if (countMerge == 0)
            (mergeBT.Interactable, mergeBT.Grey) = (true, true);
    }

    /// <summary>Closes a gem screen, and shows what it did to the miner.</summary>
    internal static void ReturnToMiner(Screen from, MinerData wearer)
    {
        GlobalController.minerInfoUI.Build(wearer, false);
        GlobalController.bagsUI.UpdateMiner(wearer);
        from.Active = false;
    }

    protected override void Update()
    {
        if (GlobalGame.isPlaying)
            UpdateUI();
    }

    private void Build(Data.GemData gem, MinerData? wearer)
    {
        (data, miner, Active) = (gem, wearer, true);
        iconUI.BuildGem(gem, false);
        (gemNameText.Text, gemNameText.Color) = (GemName(gem), GlobalGame.colorWithQuality(gem.Quality()));
        gemInfoText.Text = $"{Tr($"{gem.Type}")}\n{Bracketed(Tr("GemInfo", GlobalGame.GemAttackText(gem.Value)))}";
        (unloadBT.Active, sellBT.Active) = (wearer is not null, wearer is null);
        (mergeBT.Active, countRow.Active) = (gem.Value < RuleConfig.gemMaxLevel, gem.Count > 1);
        countSlider.Value = countSlider.Max = gem.Count;
        changeValue(gem.Count);
    }

    private void Merge()
    {
        if (countMerge == 0)
            Toast("GemMergeTip", GemMergeCount());
        else if (miner is null)
            GlobalGame.MergeGem(data, countMerge, MergePrice, merged => Merged(merged, ShowNextLevel));
        else
            GlobalGame.MergeGemOnMiner(miner, MergePrice, merged => Merged(merged, () => ReturnToMiner(this, miner)));
    }

    private void Merged(bool merged, Action then)
    {
        Toast(merged ? "GemMergeSuccessTipLite" : "GemMergeTip", GemMergeCount() * Math.Max(1, countMerge));
        if (merged)
            then();
    }

    private void ShowNextLevel()
    {
        Active = false;
        if (Store.GemStack(data.Type, data.Value + 1) is { Count: > 0 } next)
            Build(next);
    }

    private void TakeOff()
    {
        if (miner is { } wearer)
            GlobalGame.UnEquipGem(wearer, _ => ReturnToMiner(this, wearer));
    }

    private void AskToSell() =>
        GlobalTips.Confirm(
            Tr("GemSellTip", Bracketed($"{GemName(data)} × {countCurrent}")),
            () => GlobalGame.SellGem(data, countCurrent, Vector2.Zero, Sold)
        );

    private void Sold(bool sold)
    {
        Active = false;
        if (!sold)
            Log.Error("宝石不足，出售失败");
    }
}

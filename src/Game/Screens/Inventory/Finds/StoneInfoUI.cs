/*
 * Fills the shared find dialog for a stone and adds its value, its cutting chance and a help
 * button. The chance is the stone's value times a factor, plus the player's own bonuses unless the
 * stone is of God quality. Fill writes everything when a stone is shown, while UpdateProAll can be
 * called alone to refresh just the chance.
 */
using static Tarnby.Game.Wording;

namespace Tarnby.Game;

/// <summary>A rough stone, with the chances of cutting it.</summary>
public sealed class StoneInfoUI : FindInfoUI<Data.StoneData>
{
    private readonly Label cutProText,
        cutInfoText;
    private readonly HelpInfoUI helpInfo;

    public StoneInfoUI()
    {
        details.AddAll(
            Kit.Well(0, Kit.Body().Aligned(Anchor.Left).As(out cutInfoText)).Padded(28, 16),
            Row(12, Kit.Heading(30).As(out cutProText), Kit.HelpButton(out Button helpInfoBt))
        );
        helpInfo = Add(new HelpInfoUI());
        helpInfoBt.Clicked += ShowHelp;
    }

    protected override List<Data.StoneData> Finds => Store.stonesList;

    protected override EventUI EventButton => GlobalController.eventsUI.stoneEvent;

    protected override QualityType Quality => data.Quality;

    protected override int AlikeCount => Store.stonesDic[Quality].Count;

    protected override long FullPrice => Prices.Cut(data);

    /// <summary>A divine stone goes by its value alone, and has no ceiling but the gems' own.</summary>
    private bool IsGod => Quality == QualityType.God;

    /// <summary>
    /// Does nothing while the screen is closed, when data may not be set. Build sets Active before
    /// it calls Fill, so the first call from there gets through.
    /// </summary>
    public void UpdateProAll()
    {
        if (Active)
            cutProText.Text = Tr("UpgradePro", OneDecimal(ChanceOf(data.Value) + (IsGod ? 0 : PlayersChance())));
    }

    protected override void Fill()
    {
        Label("Stone", "Cut", "Sell", Prices.Sale(data));
        iconUI.BuildStone(data, true);
        nameText.Text = Wording.Graded(Quality, "Stone");
        cutInfoText.Text = InfoLines();
        UpdateProAll();
        OfferVideo(ProductType.ProductStone, () => freeBT.Do(null, "CutStone", new() { ["stone_id"] = data.Id }));
    }

    // With the price, the cave is settled first when the rules have yet to hear of the diamonds.
    protected override void Buy()
    {
        GlobalGame.cutStone(data, Price);
        closeBT.Click();
    }

    protected override string? SaleQuestion() => Quality == QualityType.Legendary ? SellTip("Stone", "Sell") : null;

    protected override void Sell(Vector2 position) => GlobalGame.sellStone(data, position);

    protected override void OpenBatch() => GlobalController.batchUI.Build(data);

    /// <summary>
    /// In percentage points, to match PlayersChance: a value of 40 with a factor of 0.5 would give
    /// 20.
    /// </summary>
    private static float ChanceOf(int value) => value * (float)RuleConfig.cutProValue;

    /// <summary>
    /// Adds up percentage points. The base is a fraction and is multiplied by 100, so 0.25 counts
    /// as 25, while the other parts are added as they are. A VIP type without a configuration adds
    /// 0.
    /// </summary>
    private static float PlayersChance() =>
        (float)RuleConfig.cutProBase * 100
        + GlobalMath.valueWithCoreType(CoreType.CoreBit)
        + GameConfig.weaponNoneProByQuality[Store.weaponNone.Quality]
        + (User.IsVip() ? GameConfig.VipConfigDic.GetValueOrDefault(User.VipType())?.cutPro ?? 0 : 0);

    private string InfoLines()
    {
        // The highest gem level on show: a quality of 3 with 2 for CutGemSuccessTimes gives a
        // range from 3 to 5. God stones use the general maximum instead.
        var top = IsGod ? (int)RuleConfig.gemMaxLevel : (int)Quality + Store.weaponNone.CutGemSuccessTimes;
        return Tr(
            "StoneInfo",
            InQuality(WithRange(value => $"{value}"), Quality),
            InQuality(WithRange(value => OneDecimal(ChanceOf(value))) + "%", Quality),
            InQuality($"{Tr("LV")}{(int)Quality}～{Tr("LV")}{top}", Quality)
        );

        // Writes the value with the range for its quality, such as 40(30-50), and the value alone
        // for God stones. The same form serves the raw value and the chance, depending on write.
        string WithRange(Func<int, string> write) =>
            write(data.Value)
            + (IsGod ? "" : $"({write(GlobalGame.MinerValueMin(Quality))}-{write(GlobalGame.MinerValueMax(Quality))})");
    }

    private void ShowHelp()
    {
        helpInfo.Build(
            Tr("CutStoneHelpTitle"),
            Tr("CutStoneHelpContent", Highlighted(Tr("CutStonePro")), Highlighted((int)RuleConfig.gemMaxLevel))
        );
        helpInfo.Show();
    }
}

/*
 * Keeps the balances and rates of the bar current. While the game is playing, Update compares the
 * balances on each frame and recomputes the rates about once a second, or at once when the number
 * format changes. Start fills both, whether or not the game is playing.
 */
namespace Tarnby.Game;

/// <summary>The bar of gold and diamonds, with what each brings a minute.</summary>
public sealed partial class GoldUI : Node
{
    /// <summary>
    /// Static fields initialise in written order, so the transparent pair must follow the colours
    /// it is made from.
    /// </summary>
    public static readonly Color goldColor = Color.Hex(0xFFCA03),
        diamondColor = Color.Hex(0x61DEFF),
        goldColorA = goldColor.WithAlpha(0),
        diamondColorA = diamondColor.WithAlpha(0);

    /// <summary>
    /// Null until the first ShowBalances, which therefore always writes the text.
    /// </summary>
    private (long Mantissa, int Power, ValuePower.FormatType Format)? shownGold;
    private (long Count, ValuePower.FormatType Format)? shownDiamonds;
    private float speedDuration;
    private ValuePower.FormatType? speedFormat;
    private Tween? goldTweener,
        diamondTweener;

    public void UpdateGoldUI()
    {
        speedFormat = ValuePower.formatType;
        var depth = User.LayerAllMax();
        var gold = GlobalMath.mineCoinWithLayer(depth, 60, false) * RuleConfig.resource.goldSpeed;
        var diamonds = RuleConfig.resource.diamondSpeed * GlobalMath.mineDiamondWithLayer(depth, 60, false);
        goldSpeedText.Text = Wording.PerMinute(gold.ValuePowerToString());
        // Below 1000 a decimal is kept, so a slow rate such as 0.4 doesn't read as 0.
        var pace =
            diamonds < 1000 ? Wording.OneDecimal((float)diamonds) : GlobalGame.diamondCountToString((long)diamonds);
        diamondSpeedText.Text = Wording.PerMinute(pace);
    }

    /// <summary>
    /// Only shakes the icon; the new amount is written by ShowBalances.
    /// </summary>
    public void UpdateCoin() => ShakeGold();

    public void UpdateDiamond() => ShakeDiamond();

    public void ShakeGold() => Pulse.Shake(goldIcon, ref goldTweener);

    public void ShakeDiamond() => Pulse.Shake(diamondIcon, ref diamondTweener);

    protected override void Start()
    {
        UpdateGoldUI();
        ShowBalances();
    }

    protected override void Update()
    {
        if (!GlobalGame.isPlaying)
            return;
        speedDuration += Time.Delta;
        if (speedDuration > 1)
        {
            // Subtracting keeps the remainder: 1.02 leaves 0.02, so the refreshes don't drift.
            speedDuration -= 1;
            UpdateGoldUI();
        }
        else if (speedFormat != ValuePower.formatType)
            UpdateGoldUI();
        ShowBalances();
    }

    private void ShowBalances()
    {
        // Keyed by the number format too, which changes the text of an amount that stays the same. Formatting only on a
        // change keeps the frame free of garbage.
        var (gold, diamonds, format) = (
            GameManager.GoldValueAll(),
            GameManager.DiamondValueAll(),
            ValuePower.formatType
        );
        // The power is compared too, since equal mantissas with different powers are different
        // amounts.
        if (shownGold != (gold.value, gold.power, format))
            (shownGold, goldText.Text) = ((gold.value, gold.power, format), gold.ValuePowerToString());
        if (shownDiamonds != (diamonds, format))
            (shownDiamonds, diamondText.Text) = ((diamonds, format), GlobalGame.diamondCountToString(diamonds));
    }
}

using System.Globalization;

namespace Tarnby.Game;

/// <summary>The bar of gold and diamonds, with what each brings a minute.</summary>
public sealed partial class GoldUI : Node
{
    public static readonly Color goldColor = Color.Hex(0xFFCA03),
        diamondColor = Color.Hex(0x61DEFF);

    private readonly Image goldIcon,
        diamondIcon;
    private readonly Label goldText,
        diamondText,
        goldSpeedText,
        diamondSpeedText;
    private (long Mantissa, int Power)? coinValue;
    private long? diamondCount;
    private float speedDuration;
    private Tween? goldTweener,
        diamondTweener;

    public GoldUI()
    {
        this.Fill()
            .Add(
                Row(
                        16,
                        Counter("Prefabs/gold", goldColor, out goldIcon, out goldText, out goldSpeedText)
                            .Holding(Kit.IconButton(out Button addGoldButton, "Kit/plus", 72)),
                        Counter("Prefabs/diamond", diamondColor, out diamondIcon, out diamondText, out diamondSpeedText)
                    )
                    .High(76)
                    .Across(1, -12, margin: 16)
            );
        addGoldButton.Clicked += () => GlobalController.shopsUI.Show(true);

        static Box Counter(string picture, Color color, out Image icon, out Label amount, out Label speed) =>
            Row(
                    8,
                    Icon(68, picture).As(out icon),
                    Column(
                            -10,
                            Kit.Number(34).Tinted(color).Aligned(Anchor.Left).As(out amount),
                            Kit.Note(22).Aligned(Anchor.Left).High(30).As(out speed)
                        )
                        .Growing()
                )
                .On("Screens/counter")
                .Padded(new Edges(8, 0, 2, 2))
                .High(76)
                .Growing();
    }

    public void UpdateGoldUI()
    {
        var depth = User.LayerAllMax();
        var gold = GlobalMath.mineCoinWithLayer(depth, 60, false) * RuleConfig.resource.goldSpeed;
        var diamonds = RuleConfig.resource.diamondSpeed * GlobalMath.mineDiamondWithLayer(depth, 60, false);
        goldSpeedText.Text = Tr("TimeM", gold.ValuePowerToString() + "/");
        diamondSpeedText.Text = Tr(
            "TimeM",
            (
                diamonds < 1000
                    ? diamonds.ToString("f1", CultureInfo.InvariantCulture)
                    : GlobalGame.diamondCountToString((long)diamonds)
            ) + "/"
        );
        // The number format or the language may have changed.
        (coinValue, diamondCount) = (null, null);
    }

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
            speedDuration -= 1;
            UpdateGoldUI();
        }
        ShowBalances();
    }

    private void ShowBalances()
    {
        var (gold, diamonds) = (GameManager.GoldValueAll(), GameManager.DiamondValueAll());
        if (coinValue != (gold.value, gold.power))
            (coinValue, goldText.Text) = ((gold.value, gold.power), gold.ValuePowerToString());
        if (diamondCount != diamonds)
            (diamondCount, diamondText.Text) = (diamonds, GlobalGame.diamondCountToString(diamonds));
    }
}

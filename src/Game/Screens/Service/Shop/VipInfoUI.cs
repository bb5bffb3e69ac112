/*
 * Presents the VIP benefits in a dialog with a picture, a row of tabs and a text built from the
 * Gold tier's configuration. The benefit texts are static, so the shop's VIP group can show
 * Summary without opening this screen. Build opens the dialog and fills in the product's name and
 * picture.
 */
namespace Tarnby.Game;

/// <summary>What VIP brings. Every member has the top tier, so that is the one its tabs show.</summary>
public sealed class VipInfoUI : Screen
{
    private static readonly Color GoldTier = Color.Hex(0xF1FF00);

    private readonly Label myText;
    private readonly Image myImage;

    public VipInfoUI()
    {
        Add(
            Kit.Dialog(
                    width: 680,
                    title: out var titleText,
                    close: out Button closeBT,
                    new Showcase(
                        Color.Hex(0xC2419B),
                        240,
                        Icon(210).As(out myImage),
                        Kit.Number(44).Tinted(GoldTier).Wrapping().Wide(320).As(out myText)
                    ),
                    Row(8, [.. Enum.GetValues<VipType>().Select(Tab)]),
                    Kit.Well(16, Kit.Heading().Says("VipBenefits"), Kit.Body().Aligned(Anchor.Left).Showing(Benefits))
                        .Padded(28)
                )
                .WithMask(out var maskBT)
        );
        titleText.Says("PayVip");
        ClosedBy(closeBT, maskBT);
    }

    /// <summary>All the benefits in one size.</summary>
    public static string Summary() => $"{MainBenefits()}\n{FurtherBenefits()}";

    public void Build()
    {
        Active = true;
        // Without a configuration for the product the screen still opens, with its name and
        // picture left as they were.
        if (VelIAP.PayConfig(ProductType.ProductVip3) is { id: var product })
            (myText.Text, myImage.Sprite) = (Tr(product), GlobalResources.resourceForKey("Prefabs/" + product));
    }

    /// <summary>
    /// The number of stars is the tier's value plus one, so value 0 gets one star and value 2 gets
    /// three. The tabs only display; no handler is attached to them.
    /// </summary>
    private static Button Tab(VipType tier) =>
        Kit.Tab(out Button tab)
            .On(tier == VipType.Gold ? "Kit/tab_on" : "Kit/tab_off")
            .Holding([.. Enumerable.Range(0, (int)tier + 1).Select(_ => Icon(36, "Kit/star"))]);

    /// <summary>
    /// The same lines as Summary, but with the main ones enlarged and a blank line after them.
    /// </summary>
    private static string Benefits() => $"{VelString.RichTextWithSize(MainBenefits(), 40)}\n\n{FurtherBenefits()}";

    private static string MainBenefits() => $"★{Tr("VipBenefitsBase0")}\n★{Tr("VipBenefitsBase1")}";

    private static string FurtherBenefits()
    {
        var tier = GameConfig.VipConfigDic[VipType.Gold];
        // A bonus of zero drops its whole line, line break included; a caveCount of 2 adds a line
        // ending in +2.
        var caves = tier.caveCount == 0 ? "" : $"\n★{Tr("WeaponNoneCave")}+{tier.caveCount}";
        var cutting = tier.cutPro == 0 ? "" : $"\n★{Tr("WeaponNonePro")}+{tier.cutPro}%";
        return $"★{Tr("VipBenefitsBase6", RuleConfig.vipSkillMaxTimes)}{caves}{cutting}";
    }
}

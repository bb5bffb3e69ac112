/*
 * Shows the core types in the store's dictionary as tappable icons, with a text of drop rates
 * below them. The constructor lays out the dialog once and leaves it empty. Build fills it on each
 * showing: it clears the grid, adds one icon per type in key order, writes the rate lines and only
 * then calls UpdateList, which measures the finished content.
 */
using System.Globalization;

namespace Tarnby.Game;

/// <summary>Every core that there is, and the chance of each quality.</summary>
public sealed class CoreListUI : Screen
{
    private const float TallestList = 900;

    private readonly ScrollView contentObj;
    private readonly Label listText;
    private readonly GridBox parent;
    private readonly InfoUI infoUI;

    public CoreListUI()
    {
        Add(
            Kit.Dialog(
                    width: 700,
                    title: out var titleText,
                    close: out Button closeBT,
                    Scroll(
                            12,
                            Grid(5, new(112), 12).As(out parent),
                            Kit.Heading(30).Says("DropRate"),
                            Kit.Well(0, Kit.Body(26).As(out listText))
                        )
                        .As(out contentObj)
                )
                .WithMask(out var maskBT)
        );
        infoUI = Add(new InfoUI());
        titleText.Says("DropList");
        ClosedBy(closeBT, maskBT);
    }

    public void Build()
    {
        Active = true;
        parent.DestroyChildren();
        foreach (var type in Store.coreDic.Keys.Order())
        {
            var icon = parent.Add(new IconUI().Named($"{type}"));
            icon.BuildCoreType(type, true);
            infoUI.ExplainingOnTap(icon, 500);
        }
        listText.Text = string.Join(
            '\n',
            Tr("DropRateTip"),
            RateLine(QualityType.Legendary, RuleConfig.coreMustLegendaryTimes),
            RateLine(QualityType.Epic, RuleConfig.coreMustEpicTimes),
            RateLine(QualityType.Rare),
            RateLine(QualityType.Common)
        );
        UpdateList();
    }

    /// <summary>
    /// Follows the content's height up to 900: content of 600 gives 600 and no empty space, content
    /// of 1200 gives 900 and scrolls.
    /// </summary>
    public void UpdateList() => contentObj.Height = Math.Min(TallestList, contentObj.Content.Height);

    /// <summary>
    /// A null sureWithin leaves out the bracketed count after the rate, as for Rare and Common. The
    /// rate is a fraction, so 0.05 reads as 5 percent, in the same number format whatever the
    /// device's culture.
    /// </summary>
    private static string RateLine(QualityType quality, double? sureWithin = null)
    {
        var rate = GameConfig.corePossibilityDic[quality].ToString("P", CultureInfo.InvariantCulture);
        var promise = sureWithin is null ? "" : Wording.Bracketed(Tr("DropRateCount", sureWithin));
        return Wording.InQuality($"{Tr($"{quality}").Trim()}:{rate}{promise}", quality);
    }
}

/*
 * Draws the table cell of one item, found or not. Build sets the cell's texts, colours and shade
 * anew, since the table reuses cells for other rows. It also leaves the shade's state and
 * dropsFrom for UpdateUI, which works out the lock text and the shade's darkness from them on each
 * update. An item that comes within reach so changes its look without a new Build.
 */
namespace Tarnby.Game;

/// <summary>One stack of the collection, or an item that has not been found yet.</summary>
public sealed class ItemUI : VelTableViewCell
{
    private readonly IconUI itemIconUI;
    private readonly Label nameText,
        infoText,
        valueText,
        countText,
        lockText;
    private readonly Image lockImage;
    private int dropsFrom;

    // The shade lies under the texts, which must stay readable: they say what is worth digging for.
    public ItemUI() =>
        Add(
            Kit.Card(
                    12,
                    Picture("Screens/row_shade").Fill().As(out lockImage),
                    new IconUI(76) { Tappable = false }.As(out itemIconUI),
                    Column(
                            -4,
                            Kit.Number(26).Aligned(Anchor.Left).As(out nameText),
                            Kit.Number(24).Aligned(Anchor.Left).As(out infoText),
                            Kit.Text(22).Tinted(Palette.Secondary).Aligned(Anchor.Left).As(out lockText)
                        )
                        .Growing(),
                    Column(
                            -4,
                            Kit.Number(26).Aligned(Anchor.Right).As(out valueText),
                            Kit.Number(22).Aligned(Anchor.Right).As(out countText)
                        )
                        .Wide(320)
                )
                .Padded(new Edges(12, 0, 24, 4))
                .Fill(new Edges(0, 2))
        );

    public ItemUI Build(ItemDataNew item)
    {
        var (config, found) = (GameConfig.itemConfigDic[item.Type], item.Count != 0);
        // An unfound item takes the colour and the first value of Common.
        var quality = found ? item.Quality : QualityType.Common;
        nameText.Color = infoText.Color = valueText.Color = countText.Color = GlobalGame.colorWithQuality(quality);
        (nameText.Text, countText.Text) = (Tr(item.Type.ToString()), Tr(config.buff.ToString()).Trim());
        (infoText.Active, infoText.Text) = (found, $"×{item.Count}");
        valueText.Text = $"+{config.valueDic[quality]}%";
        // An unfound item with a Common value of 5 starts with "+5%" and gets a further part for
        // each quality from Rare to Legendary. A found item skips the loop.
        for (var better = QualityType.Rare; !found && better <= QualityType.Legendary; better++)
            valueText.Text += " " + Wording.InQuality($"{config.valueDic[better]}%", better);
        itemIconUI.BuildItem(item.Type, item.Quality, true);
        itemIconUI.Alpha = found ? 1 : IconUI.notHasFloat;
        (lockImage.Active, dropsFrom) = (!found, config.layer);
        lockText.Text = Wording.UnlocksAt(dropsFrom);
        // Needs the shade's state and dropsFrom, which are set above.
        UpdateUI();
        return this;
    }

    public void UpdateUI()
    {
        // With dropsFrom 50, an unfound item keeps its text up to layer 49; at 50 the text goes
        // and the shade's alpha falls from 160 to 80. With 0 the text stays until the item is
        // found.
        lockText.Active = lockImage.Active && (dropsFrom == 0 || User.LayerAll() < dropsFrom);
        lockImage.Color = Color.Black.WithAlpha((lockText.Active ? 160 : 80) / 255f);
    }

    protected override void Update() => UpdateUI();
}

/*
 * Lays out a product card from top to bottom: name, picture, amount, bonus and price, with rays
 * behind and a badge at the corner. Texts and pictures stay empty here; Build fills them in and
 * decides which parts show.
 */
namespace Tarnby.Game;

public sealed partial class ShopUI : Button
{
    /// <summary>
    /// The explaining boxes beside the cards use this height too, so a row lines up.
    /// </summary>
    public const float CardHeight = 324;

    private readonly Label nameText,
        countText,
        bonusText,
        priceText;
    private readonly Image iconImage,
        diamondImage,
        strikeLine;
    /// <summary>
    /// Build hides priceTag for the free product and sets up freeBT in its place.
    /// </summary>
    private readonly Box priceTag,
        doubleObj;
    private readonly FreeBT freeBT;

    public ShopUI(Color hue)
    {
        (Vertical, Gap) = (true, 0);
        // Seven tenths of the way from the group's colour to the text colour, so the rays stand
        // out but still match.
        var light = Color.Lerp(hue, Palette.Text, 0.7f);
        this.On("Screens/showcase")
            .Tinted(hue)
            .Sized(210, CardHeight)
            .Padded(new Edges(12, 10, 12, 14))
            .AddAll(
                Icon(200, "Icons/rays").Tinted(light.WithAlpha(0.6f)).At(0, 38),
                Kit.Number(22).High(36).As(out nameText),
                Icon(136).Growing().As(out iconImage),
                Kit.Number(32)
                    .Tinted(Color.Hex(0xFFED00))
                    .Outlined(Color.Hex(0x9E1C95, 128 / 255f))
                    .High(40)
                    .As(out countText),
                Kit.Number(22).High(30).As(out bonusText),
                Row(4, Icon(36, "Prefabs/diamond").As(out diamondImage), Kit.Number(28).As(out priceText))
                    .Padded(new Edges(12, 2, 12, 12))
                    .High(64)
                    .Holding(Solid(Palette.Red).Sized(110, 4).At(0, 4).Rotated(8).Hidden().As(out strikeLine))
                    .As(out priceTag),
                new FreeBT().High(64).Hidden().As(out freeBT),
                Row(0, Kit.Number(26).Showing(() => "×2"))
                    .On("Screens/burst")
                    .Sized(72)
                    .At(Anchor.TopRight, -30, -80)
                    .Rotated(-12)
                    .As(out doubleObj)
            );
        // One handler serves all kinds; Buy chooses between diamonds, a purchase and a notice.
        Clicked += Buy;
    }
}

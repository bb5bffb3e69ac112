/*
 * Lays out a product group: a coloured title flag with a help button, two optional lines, the row
 * for the cards and a hidden store hint. The constructor settles what depends on the kind alone;
 * cards come later through Offer.
 */
using PayType = Tarnby.Protocol.PayType;

namespace Tarnby.Game;

public partial class ShopGroupUI : Box
{
    /// <summary>The row of products. A group with fewer than three explains them in the room that is left.</summary>
    protected readonly Box parent;
    private readonly Label limitText,
        tipText;

    /// <summary>
    /// payType has to be set first, because Hue and InfoKey read it further down.
    /// </summary>
    public ShopGroupUI(PayType pay)
    {
        (payType, Name, Vertical, Gap) = (pay, $"{pay}", true, 8);
        this.Padded(new Edges(12, 12, 12, 16))
            .AddAll(
                Row(
                        12,
                        Row(0, Kit.Number(30).Says($"{pay}"))
                            .On("Screens/flag")
                            .Tinted(Hue)
                            .Padded(new Edges(24, 0, 48, 6))
                            .High(64),
                        Spacer(),
                        Kit.Button(out Button possibleBT, Tone.Quiet, "Kit/help")
                            .High(72)
                            .Padded(new Edges(10, 2, 20, 10))
                    )
                    .High(72),
                Kit.Heading(22).Aligned(Anchor.Left).Says("kShopDouble").As(out var doubleText),
                Kit.Text(22).Aligned(Anchor.Left).As(out limitText),
                Row(12).As(out parent),
                Kit.Note(26)
                    .Says(GlobalGame.IsGooglePlay() ? "GooglePlayListTip" : "IAPListTip")
                    .Hidden()
                    .As(out tipText)
            );
        // The summary joins the row before any card does; BuildShop later puts the cards in front
        // of it.
        if (pay == PayType.PayVip)
            parent.Add(
                Kit.Well(0, Kit.Body(24).Aligned(Anchor.Left).Showing(VipInfoUI.Summary))
                    .High(ShopUI.CardHeight)
                    .Growing()
            );

        doubleText.Active = pay is PayType.PayDiamond or PayType.PayDeath or PayType.PayCore or PayType.PayStone;
        // The or-patterns bind to pay, so isReviewCN is required for all three kinds.
        limitText.Active = VelConfig.isReviewCN && pay is PayType.PayVip or PayType.PayDiamond or PayType.PayCore;
        // Gifts and gold packs have no InfoKey, so their button is hidden and gets no handler.
        possibleBT.Active = InfoKey is not null;
        possibleBT.Label.FontSize = 24;
        if (InfoKey is { } key)
            possibleBT.Says(key).Clicked += Explain;
    }

    /// <summary>
    /// Colours the title flag here and is handed to each card in BuildShop.
    /// </summary>
    private Color Hue =>
        Color.Hex(
            payType switch
            {
                PayType.PayGift => 0xE2503C,
                PayType.PayVip => 0xC2419B,
                PayType.PayDiamond => 0x3D8FE0,
                PayType.PayDeath => 0x8A5AD6,
                PayType.PayCore => 0x2FA39A,
                PayType.PayStone => 0x5C6FD0,
                _ => 0xA85A1C,
            }
        );
}

/*
 * Sells a single pack and lists its parts as cards beside the text and the pay button. Offer
 * replaces the usual card with BuildGift, which prices the button and builds a card for each part.
 */
namespace Tarnby.Game;

/// <summary>The pack that can be bought once. Its cards only show what is in it.</summary>
public sealed class ShopGiftUI : ShopGroupUI
{
    private readonly Button payBT;

    public ShopGiftUI()
        : base(Protocol.PayType.PayGift)
    {
        parent.Add(
            Column(
                    8,
                    Kit.Heading(24).Showing(() => Wording.Bracketed(Tr("OnlyOnce"))),
                    Kit.Body(24).Growing().Says("GiftInfo"),
                    Kit.Button(out payBT)
                )
                .High(ShopUI.CardHeight)
                .Growing()
        );
        payBT.Clicked += () => VelIAP.DoPurchase(ProductType.ProductGift);
    }

    public override void Offer(ClasspayConfigByProductTypeMap config) => BuildGift(config);

    private void BuildGift(ClasspayConfigByProductTypeMap payConfig)
    {
        payBT.Label.Text = VelIAP.ProductPrice((ProductType)payConfig.productType);
        foreach (var part in (ProductType[])[ProductType.ProductDiamondBag, ProductType.ProductCoreOne])
        {
            // A part without a pay configuration is left out. ShowAsIncluded must follow each
            // BuildShop, because building a card sets its price face and badge again.
            if (VelIAP.PayConfig(part) is { } config)
                BuildShop(config).ShowAsIncluded();
        }
    }
}

/*
 * Feeds the products to their groups and decides which groups show. Show opens the screen and
 * calls Build, which offers each configured product to the group of its kind and then has
 * UpdateContent set visibility and scrolling.
 */
using PayType = Tarnby.Protocol.PayType;

namespace Tarnby.Game;

/// <summary>The shop: one group of products for each kind, with the gold packs at the bottom.</summary>
public sealed partial class ShopsUI
{
    private static readonly ProductType[] productGoldList =
    [
        ProductType.ProductGold1,
        ProductType.ProductGold2,
        ProductType.ProductGold3,
    ];

    private readonly OrderedDictionary<PayType, ShopGroupUI> groupDic = MakeGroups();

    public void Show(bool bottom)
    {
        (Active, scrollView.Offset) = (true, 0);
        // Active must already be true, since Build returns at once for a closed shop.
        Build(bottom);
    }

    /// <summary>Brings the open shop up to date. Unless asked for the bottom, it stays where it was scrolled to.</summary>
    public void Build(bool bottom)
    {
        if (!ActiveInHierarchy)
            return;
        foreach (var group in groupDic.Values)
            group.ShowConnectTip(false);
        foreach (var product in VelIAP.productList.Concat(productGoldList))
        {
            // A product is skipped when it has no configuration or its kind has no group.
            if (VelIAP.PayConfig(product) is { } config && groupDic.TryGetValue((PayType)config.payType, out var group))
                group.Offer(config);
        }
        UpdateContent(bottom);
    }

    private static OrderedDictionary<PayType, ShopGroupUI> MakeGroups()
    {
        OrderedDictionary<PayType, ShopGroupUI> groups = new() { [PayType.PayGift] = new ShopGiftUI() };
        // Counts through the enum, so the order of its values is the order on screen. A review
        // starts at PayDiamond and has no VIP group.
        for (var kind = VelConfig.isReview ? PayType.PayDiamond : PayType.PayVip; kind <= PayType.PayGold; kind++)
            groups[kind] = new(kind);
        return groups;
    }

    private static bool IsOnSale(PayType kind) =>
        kind switch
        {
            PayType.PayGift => !User.Gift,
            PayType.PayVip => !User.IsVip(),
            PayType.PayStone => User.LayerAll() > RuleConfig.stoneAppearLayer,
            _ => true,
        };

    private void UpdateContent(bool bottom)
    {
        foreach (var (kind, group) in groupDic)
            group.Active = IsOnSale(kind);
        cnText.Active = VelConfig.language == VelEnum.LanguageType.Zh_Hans;
        // Read after the groups are switched, as hidden ones change how far the content scrolls.
        if (bottom)
            scrollView.Offset = scrollView.MaxOffset;
    }
}

using System.Globalization;
using PayType = Tarnby.Protocol.PayType;

namespace Tarnby.Game;

/// <summary>One product's card. A gold pack costs diamonds, anything else money.</summary>
public sealed partial class ShopUI
{
    private PayType payType;
    private ProductType productType;
    private ClasspayConfigByProductTypeMap payConfig = new();

    /// <summary>A gold pack's price as it last showed.</summary>
    private long diamond;

    private bool isfree => productType == ProductType.ProductDiamond;

    /// <summary>A share of the balance's leading power of ten, so that a pack stays worth buying at any wealth.</summary>
    public static long GoldPackPrice(long balance, double percent)
    {
        var digits = balance.ToString(CultureInfo.InvariantCulture).Length;
        return (long)Math.Max((float)percent, MathF.Pow(10, digits - 1) / 100 * (float)percent);
    }

    public void Build(ClasspayConfigByProductTypeMap config)
    {
        (payConfig, payType, productType) = (config, (PayType)config.payType, (ProductType)config.productType);
        (iconImage.Sprite, nameText.Text) = (GlobalResources.resourceForKey("Prefabs/" + config.id), Tr(config.id));
        (countText.Text, bonusText.Text) = Contents();
        bonusText.Active = bonusText.Text != "";

        var isGold = payType == PayType.PayGold;
        doubleObj.Active = !isGold && payType != PayType.PayVip && !Store.iapDoubleList.Contains((int)productType);
        (diamondImage.Active, priceTag.Active) = (isGold, !isfree);
        priceTag.Sprite = Kit.ButtonFace(isGold ? Tone.Price : Tone.Confirm);
        if (isGold)
            UpdateGoldPack();
        else if (isfree)
            freeBT.Build(productType, FreeBT.FreeStatusType.Normal, () => freeBT.Do(null, "", null));
        else
            priceText.Text = VelIAP.ProductPrice(productType);
    }

    /// <summary>Makes the card a part of a pack: not for sale, and with its own price struck out.</summary>
    public void ShowAsIncluded() =>
        (Enabled, doubleObj.Active, priceTag.Sprite, strikeLine.Active) = (false, false, null, true);

    protected override void Update()
    {
        if (GlobalGame.isPlaying && payType == PayType.PayGold)
            UpdateGoldPack();
    }

    private (string Count, string Bonus) Contents()
    {
        var (amount, bonus) = ((long)payConfig.value1, (long)payConfig.value2);
        return payType switch
        {
            PayType.PayVip when productType == ProductType.ProductVip3 => (Tr("kRemoveAds"), ""),
            PayType.PayVip => (Tr("TimeD", amount), $"+{amount}{Tr("VipBuy")}"),
            PayType.PayDiamond when bonus != 0 => ($"{amount}", Tr("DiamondInfo", bonus)),
            PayType.PayCore when bonus != 0 => ($"{amount}", Tr("CoreInfo", bonus)),
            _ => ($"{amount}", ""),
        };
    }

    private void UpdateGoldPack()
    {
        var balance = GameManager.DiamondValueAll();
        diamond = GoldPackPrice(balance, payConfig.value2);
        var gold =
            new ValuePower(diamond)
            * RuleConfig.goldExchangeMultiple
            * GlobalMath.mineCoinWithLayer(User.LayerAllMax(), 1, false);
        Interactable = balance >= diamond;
        (countText.Text, priceText.Text) = (gold.ValuePowerToString(), GlobalGame.diamondCountToString(diamond));
    }

    private void Buy()
    {
        // The price moves with the balance while the question is open. The player agrees to the one they tapped.
        var price = diamond;
        if (payType == PayType.PayGold)
            GlobalTips.Confirm(Tr("BuyGoldTip2"), () => GlobalGame.buyGold(price, productType));
        else if (payType == PayType.PayVip && User.IsVip())
            Wording.Toast("kVipTip");
        else if (!isfree)
            VelIAP.DoPurchase(productType);
    }
}

using System.Globalization;
using Tarnby.Backend;
using Tarnby.Protocol;
using static Tarnby.Protocol.ProductType;
using Config = Tarnby.Backend.Config;

namespace Tarnby.Sdk;

/// <summary>The game's own overlay and toast, which a purchase shows.</summary>
public interface IPurchaseFeedback
{
    /// <summary>Registers or removes a reason of the overlay that says a payment is under way.</summary>
    void Loading(string reason, bool shown);

    void Toast(string text);
}

/// <summary>
/// Sells products, through the app store or through a payment platform. The goods never come from here: a payment
/// ends in a sync with the game server, which brings the order.
/// </summary>
public sealed partial class VelIAP : Node
{
    // The keys of a pay row's prices, which are in hundredths.
    public const int InternationalPrice = 1;
    public const int ChinesePrice = 2;

    public static IReadOnlyList<ProductType> productList { get; } =
    [
        ProductDiamondBag,
        ProductDiamondDash,
        ProductDiamondMountain,
        ProductCoreOne,
        ProductCoreBag,
        ProductCoreDash,
        ProductDeath,
        ProductDeathTeam,
        ProductDeathTeam100,
        ProductVip3,
        ProductGift,
        ProductStone1,
        ProductStone2,
        ProductStone3,
    ];

    public static IPurchaseFeedback Feedback
    {
        private get => field ?? throw new InvalidOperationException($"{nameof(VelIAP)}.{nameof(Feedback)} is not set.");
        set;
    }

    private static VelIAP iap => Resident.In(Stage.Services, ref field);
    private static bool UsesStore => VelConfig.IsGooglePlay || VelConfig.IsAppStore;

    /// <summary>Sends a receipt that an earlier run left undelivered, and starts the store.</summary>
    public static void InitIAP()
    {
        CheckOrder();
        if (iap.m_Controller is null)
            VelConfig.activity.Purchasing.Initialize(iap, [.. ProductDic().Keys]);
    }

    /// <summary>The result arrives as goods or as a toast.</summary>
    public static void DoPurchase(ProductType product)
    {
        if (VelConfig.isReviewCN)
            Say("sdkPayDisable");
        else if (!UsesStore)
            ChoosePlatform(product);
        else if (HasOrder)
            Say("sdkPayOrderExist");
        else if (iap.m_PurchaseInProgress)
            Log.Info(InProgress);
        else if (iap.m_Controller is null)
            Say(Log.Error(NotInitialized, "sdkPayProductTipLite"));
        else if (VelConfig.isTestFlight)
            Feedback.Toast("充值功能未开启");
        else if (PayConfig(product) is { } row)
            Purchase(row.id);
    }

    public static string ProductPrice(ProductType product)
    {
        const string unknown = "---";
        if (PayConfig(product) is not { } row)
            return unknown;
        if (UsesStore)
            return productPriceDic.GetValueOrDefault(row.id, unknown);
        var (sign, price) = VelConfig.IsChinese ? ("¥", ChinesePrice) : ("$", InternationalPrice);
        return string.Create(CultureInfo.InvariantCulture, $"{sign} {row.priceMap[price] / 100}");
    }

    /// <summary>The product's row of the pay table.</summary>
    public static ClasspayConfigByProductTypeMap? PayConfig(ProductType product) =>
        Config.GetInstance()?.payConfigByProductTypeMap.GetValueOrDefault((int)product)
        ?? Log.Error<ClasspayConfigByProductTypeMap?>($"无配置：{product}", null);

    /// <summary>The product's id in the store, which also keys its name among the texts; "" without a row.</summary>
    public static string StoreId(ProductType product) => PayConfig(product)?.id ?? "";

    /// <summary>The products on sale, by their ids in the store.</summary>
    public static Dictionary<string, ProductType> ProductDic()
    {
        Dictionary<string, ProductType> products = [];
        foreach (var product in productList)
        {
            if (PayConfig(product) is { } row)
                products[row.id] = product;
            else
                Log.Error($"未取得支付配置：{product}");
        }
        return products;
    }

    /// <summary>
    /// The overlay stays up after a payment, until the game has applied the goods or they are plainly held up.
    /// </summary>
    public static void PurchaseLoading(bool shown)
    {
        shownOverlay = shown ? ++overlaysShown : 0;
        Feedback.Loading("内购买", shown);
    }

    private static void Say(string key) => Feedback.Toast(VelTranslate.Translate(key));
}

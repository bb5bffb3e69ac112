/*
 * Sells a product through WeChat or Alipay. ChoosePlatform offers what PlatformList allows; Pay
 * then raises the loading overlay and has PayWithPlatform fetch a signed order, which HandToPlugin
 * gives to the plugin. The result passed back there says just that the order was handed over. The
 * payment's own outcome arrives later, through PayCallbackSuccess or PayCallbackFailed.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tarnby.Backend;
using Tarnby.Protocol;

namespace Tarnby.Sdk;

// Outside the two app stores the web API signs an order, and the chosen platform's plugin takes the payment.
public sealed partial class VelIAP
{
    public enum PayPlatform
    {
        APPSTORE,
        GOOGLEPLAY,
        PAYPAL,
        WEIXIN,
        ALIPAY,
    }

    public static List<PayPlatform> PlatformList() => [.. Enum.GetValues<PayPlatform>().Where(IsPayPlatformEnable)];

    /// <summary>
    /// For the last two platforms any one of the three conditions is enough: simplified Chinese as
    /// the language enables them outside the Chinese edition too. A new enum member stays off and
    /// is logged until it gets a case here.
    /// </summary>
    public static bool IsPayPlatformEnable(PayPlatform platform) =>
        platform switch
        {
            PayPlatform.APPSTORE or PayPlatform.GOOGLEPLAY or PayPlatform.PAYPAL => false,
            PayPlatform.WEIXIN or PayPlatform.ALIPAY => VelConfig.IsChinese
                || VelConfig.language == VelEnum.LanguageType.Zh_Hans
                || VelConfig.isGlobal,
            _ => Log.Error($"新支付平台：{platform}", false),
        };

    /// <summary>Calls back with whether the plugin has been given an order.</summary>
    public static void PayWithPlatform(PayPlatform platform, ProductType product, Action<bool> callback)
    {
        // HandToPlugin treats whatever is not Alipay as WeChat, so other platforms have to be
        // turned away here.
        if (platform is not (PayPlatform.WEIXIN or PayPlatform.ALIPAY))
        {
            callback(Log.Error($"不支持的类型：{platform}", false));
            return;
        }
        VelSDKHttp.PostPay(
            $"{platform}",
            platform == PayPlatform.WEIXIN ? VelConfig.AppID_WX : VelConfig.AppID_ALI,
            (int)product,
            VelSDK.Account,
            VelConfig.ModuleName,
            userdata: null,
            (code, json) =>
            {
                // The HTTP status, the API's own code and the order itself must all be there,
                // because HandToPlugin reads signObject without a further test.
                var isSigned =
                    code == VelSDKHttp.HttpCode.OK && json.Text("code") == "SUCCESS" && json?["signObject"] is not null;
                if (isSigned)
                    HandToPlugin(platform, json);
                callback(isSigned);
            }
        );
    }

    /// <summary>
    /// Payment alone brings no goods: they come with the sync queued here. The overlay is not
    /// lowered, unlike after a failure.
    /// </summary>
    public static void PayCallbackSuccess(string text)
    {
        Log.Error("支付成功");
        Api.QueueSyncOperation();
    }

    public static void PayCallbackFailed(string errorCode)
    {
        PurchaseLoading(false);
        Log.Error($"支付失败：{errorCode}");
        Feedback.Toast(VelTranslate.Translate("sdkPayError") + errorCode);
    }

    private static void ChoosePlatform(ProductType product)
    {
        VelSDK.sdk.Active = true;
        VelSDK.sdk.iapUI.BuildIAPUI(PlatformList(), platform => Pay(platform, product));
    }

    private static void Pay(PayPlatform platform, ProductType product)
    {
        PurchaseLoading(true);
        PayWithPlatform(
            platform,
            product,
            started =>
            {
                // The dialog goes once the plugin has the order. Without one it stays open for
                // another choice, and just the overlay is lowered.
                if (started)
                    VelSDK.Hide();
                else
                {
                    Log.Error($"订单获取失败：{platform}");
                    PurchaseLoading(false);
                }
            }
        );
    }

    private static void HandToPlugin(PayPlatform platform, JsonObject? answer)
    {
        var order = answer.Object("signObject");
        if (platform == PayPlatform.ALIPAY)
            VelConfig.activity.Ali.PayALI(Regex.Unescape(answer.Text("signObject")));
        else
            VelConfig.activity.Wechat.PayWX(
                order.Text("partnerid"),
                order.Text("prepayid"),
                order.Text("noncestr"),
                order.Text("timestamp"),
                order.Text("pACKAGE"),
                order.Text("sign")
            );
    }
}

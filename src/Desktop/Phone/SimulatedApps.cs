/*
 * Answers the game's login, share and payment requests on the desktop by asking the player on a
 * Sheet. Logins meet in LogIn and payments in Pay; the sheet's outcome is turned into a string and
 * handed to the SDK's static callback. A completed payment goes one step further, since the game's
 * server must confirm it before success is reported. The class keeps no fields of its own; the
 * login identities live in SecretPrefs.
 */
using System.Security.Cryptography;
using System.Web;
using Tarnby.Engine;
using Tarnby.Protocol;
using Tarnby.Sdk;
using static Tarnby.Engine.Layout;

namespace Tarnby.Desktop;

/// <summary>The social and payment apps of the simulated phone.</summary>
internal sealed class SimulatedApps : IWechatPlugin, IAliPlugin, IGoogleLoginPlugin
{
    // The error codes that the player sees after the game's message.
    private const string Failed = "-1";
    private const string Cancelled = "-2";
    private const string Unconfirmed = "-3";

    public bool isWXInstalled() => VelConfig.Settings.WechatInstalled ?? VelConfig.IsChinese;

    public void LoginWX() => LogIn(VelSDK.LoginType.Wechat, VelSDKWXLogin.WXLoginCallback);

    public void LoginGoogle(string serverClientId) =>
        LogIn(VelSDK.LoginType.Google, VelSDKGoogleLogin.GoogleLoginCallback);

    // Every login asks anew, so there is no session to end.
    public void SignoutGoogle(string serverClientId) { }

    /// <summary>
    /// The type and data of the share are not used. An empty string tells the callback of success,
    /// and anything else is an error code.
    /// </summary>
    public void ShareWX(int type, byte[] data) =>
        Sheet.Open(
            "sdkSimulatedShare",
            Icon(128, "Sdk/login_wechat"),
            "sdkSimulatedShareInfo",
            "sdkSimulatedShare",
            outcome => VelSDKWXLogin.WXShareCallback(outcome == Outcome.Done ? "" : ErrorCode(outcome))
        );

    /// <summary>
    /// Only prepayid and package reach Pay, joined as one query string. The package must itself be
    /// query text with a "product" entry, or Pay fails the order.
    /// </summary>
    public void PayWX(
        string partnerid,
        string prepayid,
        string noncestr,
        string timestamp,
        string package,
        string sign
    ) => Pay(VelIAP.PayPlatform.WEIXIN, $"prepayid={prepayid}&{package}");

    public void PayALI(string order) => Pay(VelIAP.PayPlatform.ALIPAY, order);

    /// <summary>
    /// The provider's name picks the texts and the picture: Wechat gives "sdkWechat" and
    /// "Sdk/login_wechat". Here an empty answer means that no login took place, unlike in sharing.
    /// </summary>
    private static void LogIn(VelSDK.LoginType provider, Action<string> answer) =>
        Sheet.Open(
            $"sdk{provider}",
            Icon(128, $"Sdk/login_{provider.ToString().ToLowerInvariant()}"),
            "sdkSimulatedLoginInfo",
            "sdkLogin",
            outcome => answer(outcome == Outcome.Done ? Identity(provider) : "")
        );

    /// <summary>Who this device is at a provider. It opens the account, so it is kept like a password.</summary>
    private static string Identity(VelSDK.LoginType provider)
    {
        var key = $"simulated{provider}Identity";
        // Made once and then kept, so that later logins at the same provider reach the same
        // account.
        if (SecretPrefs.Get(key) is "")
            SecretPrefs.Set(key, "simulated:" + RandomNumberGenerator.GetHexString(32, lowercase: true));
        return SecretPrefs.Get(key);
    }

    private static void Pay(VelIAP.PayPlatform platform, string orderText)
    {
        var order = HttpUtility.ParseQueryString(orderText);
        // An order without a known product, or whose product has no row in the pay table, never
        // opens the sheet. The failure is posted, so it is not raised from inside the game's own
        // call.
        if (!Enum.TryParse(order["product"], out ProductType product) || VelIAP.PayConfig(product) is not { } row)
        {
            Dispatcher.Post(() => VelIAP.PayCallbackFailed(Failed));
            return;
        }
        Sheet.OpenPayment(
            $"sdkPay{platform}",
            row.id,
            VelIAP.ProductPrice(product),
            outcome =>
            {
                if (outcome == Outcome.Done)
                    ReportPaid(order["prepayid"]);
                else
                    VelIAP.PayCallbackFailed(ErrorCode(outcome));
            }
        );
    }

    // A real platform tells the game's server of a payment by itself.
    private static void ReportPaid(string? prepayid) =>
        VelSDKHttp.Post(
            VelSDKHttp.HttpPayURL + "/paid",
            new() { ["prepayid"] = prepayid },
            (code, json) =>
            {
                if (VelSDKHttp.IsSuccess(code, json))
                    VelIAP.PayCallbackSuccess("");
                else
                    VelIAP.PayCallbackFailed(Unconfirmed);
            }
        );

    /// <summary>
    /// Only a cancelled sheet gives "-2"; every other outcome that is not Done counts as failed,
    /// "-1".
    /// </summary>
    private static string ErrorCode(Outcome outcome) => outcome == Outcome.Cancelled ? Cancelled : Failed;
}

using System.Text.Json.Nodes;
using static Tarnby.Sdk.VelSDK;

namespace Tarnby.Sdk;

// The "bind" paths carry the guest's id and token, so that the login joins the guest's game instead of opening another.
public static partial class VelSDKHttp
{
    public static void GetGuestAccount(Answer callback) => Get(ApiURL("/guest", ("uuid", VelConfig.udid)), callback);

    public static void DeleteAccount(Answer callback) => Delete(ApiURL("/account"), callback);

    public static void GetPlayerId(Answer callback) => Get(ApiURL("/pid"), callback);

    public static void GetServerZoneInfo(Answer callback) => Get(ApiURL("/zonesinfo"), callback);

    public static void GetPhoneExist(bool isPhone, string mobile, string module, Answer callback) =>
        Get(ApiURL($"/account/{Kind(isPhone)}/exist", (Kind(isPhone), mobile), ("module", module)), callback);

    public static void GetLoginAccountById(uint uid, Answer callback) =>
        Get(ApiURL("/account/byid", ("user_id", uid), ("token", Token)), callback);

    /// <param name="usage">"register", "rebind" or "forgetPassword".</param>
    public static void PostVerifyCode(bool isPhone, string mobile, string usage, Answer callback)
    {
        var body = new JsonObject { [Kind(isPhone)] = mobile, ["usage"] = usage };
        if (!isPhone)
            body["language"] = (int)VelConfig.languageSystem;
        Post(ApiURL(isPhone ? "/getVerificationCode" : "/getVerificationCode/email"), body, callback);
    }

    public static void PostSignup(
        bool isLink,
        bool isPhone,
        string mobile,
        int code,
        string password,
        Answer callback
    ) =>
        PostCredentials(
            "register",
            "new",
            isLink,
            isPhone,
            mobile,
            new() { ["code"] = code, ["password"] = password },
            callback
        );

    public static void PostLogin(bool isPhone, string mobile, string password, Answer callback) =>
        PostCredentials("login", "exist", IsGuestNow, isPhone, mobile, new() { ["password"] = password }, callback);

    public static void PostForget(
        bool isLink,
        bool isPhone,
        string mobile,
        int code,
        string password,
        Answer callback
    ) =>
        PostCredentials(
            "forgetpsw",
            "forgotten",
            isLink,
            isPhone,
            mobile,
            new() { ["code"] = code, ["newPassword"] = password },
            callback
        );

    public static void PostSignupWX(string code, Answer callback) =>
        PostSocial("wechat", new() { ["code"] = code }, callback);

    public static void PostSignupGoogle(string token, Answer callback) =>
        PostSocial("google", new() { ["idToken"] = token }, callback);

    public static void PostSignupFB(string token, Answer callback) =>
        PostSocial("fb", new() { ["fbToken"] = token }, callback);

    public static void PostReLink(LoginType lt, string account, int code, string password, Answer callback)
    {
        var kind = lt switch
        {
            LoginType.Phone => "mobile",
            LoginType.Wechat => "wechat",
            LoginType.Google => "google",
            LoginType.Facebook => "fb",
            LoginType.Email => "email",
            _ => null,
        };
        if (kind is null)
        {
            Log.Error($"新类型:{lt}");
            callback(HttpCode.Error, null);
            return;
        }
        var body = new JsonObject
        {
            ["account"] = account,
            ["user_id"] = Account,
            ["token"] = Token,
        };
        if (code > 0)
            body["verify_code"] = code;
        if (password is not "")
            body["password"] = password;
        Post(ApiURL($"/rebind/{kind}"), body, callback);
    }

    private static string Kind(bool isPhone) => isPhone ? "mobile" : "email";

    private static void PostCredentials(
        string action,
        string bindAction,
        bool isLink,
        bool isPhone,
        string mobile,
        JsonObject body,
        Answer callback
    )
    {
        var kind = Kind(isPhone);
        (body[kind], body["module"]) = (mobile, VelConfig.ModuleName);
        PostEntry(isLink ? $"/bind/{kind}/{bindAction}" : $"/{action}/{kind}", isLink, body, callback);
    }

    private static void PostSocial(string provider, JsonObject body, Answer callback) =>
        PostEntry(IsGuestNow ? $"/bind/{provider}" : $"/login/{provider}", IsGuestNow, body, callback);

    private static void PostEntry(string path, bool isLink, JsonObject body, Answer callback)
    {
        if (isLink)
            (body["guestID"], body["token"]) = (Account, Token);
        Post(ApiURL(path), body, callback);
    }
}

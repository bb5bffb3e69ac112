/*
 * Opens the account centre and gathers what it depends on. ShowAccount runs CheckLoginAccount and
 * then CheckRealName, opens the panel only if both report success, and passes the outcome to its
 * callback. Relink adds a login and, once accepted, takes the same path again so that
 * loginAccountDic is filled anew. TakeZones sets serverDic, without which ShowServerChange stays
 * false.
 */
using System.Text.Json.Nodes;
using static Tarnby.Sdk.VelEnum;
using static Tarnby.Sdk.VelSDKHttp;

namespace Tarnby.Sdk;

public static partial class VelSDK
{
    internal static readonly LoginType[] LinkableTypes =
    [
        LoginType.Phone,
        LoginType.Wechat,
        LoginType.Google,
        LoginType.Facebook,
        LoginType.Email,
    ];

    /// <summary>Whether the account centre offers the other zone.</summary>
    public static bool ShowServerChange =>
        !IsWebPlayer
        && !IsGuest
        && serverDic is not null
        && (
            (!VelConfig.IsChinese && VelConfig.language == LanguageType.Zh_Hans)
            || serverDic.Count(zone => zone.Value) > 1
        );

    /// <summary>The stored account as the panels name it.</summary>
    internal static string AccountLine =>
        VelTranslate.Translate("sdkGuestID") + (IsGuest ? VelTranslate.Translate("sdkGuest") : "") + $"{Account}";

    /// <summary>Looks the account up and opens the account centre. Calls back with whether it did.</summary>
    public static void ShowAccount(Action<bool> callback) =>
        CheckLoginAccount(known =>
        {
            if (!known)
                callback(false);
            else
                CheckRealName(found =>
                {
                    if (found)
                        ShowAccountNow();
                    callback(found);
                });
        });

    /// <summary>
    /// With isBuildSDK false, the back button of an address panel returns to the account centre
    /// instead of initUI.
    /// </summary>
    public static void ShowAccountNow()
    {
        (isBuildSDK, sdk.Active) = (false, true);
        sdk.accountUI.BuildAccountUI();
    }

    /// <summary>Fills <see cref="loginAccountDic"/> and <see cref="hasPassword"/>.</summary>
    public static void CheckLoginAccount(Action<bool> callback)
    {
        // Cleared before the request, so a failed lookup leaves no logins of an earlier account
        // behind. A guest needs no request and ends with an empty dictionary.
        loginAccountDic.Clear();
        if (IsGuest)
        {
            callback(true);
            return;
        }
        GetLoginAccountById(
            Account,
            (code, json) =>
            {
                LogAnswer(code, json, "取得登录账号：");
                var accepted = Accepts(code, json);
                if (accepted)
                    TakeLogins(json.Data ?? []);
                callback(accepted);
            }
        );
    }

    /// <summary>Links a further login to the registered account, then shows the account centre again.</summary>
    public static void Relink(LoginType type, string account, int verifyCode, string password) =>
        PostReLink(
            type,
            account,
            verifyCode,
            password,
            Awaiting("SDK重新绑定", _ => ReopenAccount(), type, logAsError: true)
        );

    /// <summary>
    /// Awaiting lifts its own block before this runs, so the lookups that follow need another,
    /// under a reason of their own.
    /// </summary>
    private static void ReopenAccount()
    {
        const string reason = "SDK重新绑定后获取账号";
        Block(reason);
        ShowAccount(shown =>
        {
            VelLoading.LoadingHide(reason);
            if (!shown)
                Hide();
        });
    }

    private static void TakeLogins(JsonObject data)
    {
        hasPassword = data.Flag("has_password");
        Take(LoginType.Phone, VelString.PrivacyPhone(data.Text("mobile")));
        Take(LoginType.Email, VelString.PrivacyEmail(data.Text("email")));
        Take(LoginType.Wechat, VelString.Privacy(data.Text("wechat_openid")));
        Take(
            LoginType.Facebook,
            VelString.Privacy(data.Text(IsBlank("facebook_name") ? "facebook_id" : "facebook_name"))
        );
        // With an empty google_name, google_email is taken if its key is present, and google_id
        // only if it is not.
        Take(
            LoginType.Google,
            !IsBlank("google_name") ? VelString.PrivacyEmail(data.Text("google_name"))
                : data.ContainsKey("google_email") ? VelString.PrivacyEmail(data.Text("google_email"))
                : VelString.Privacy(data.Text("google_id"))
        );

        // An absent key does not count as blank, so the other fields are used only when the answer
        // holds the name as an empty text.
        bool IsBlank(string name) => data.ContainsKey(name) && data.Text(name) is "";

        static void Take(LoginType type, string masked)
        {
            // An empty text adds no entry, so loginAccountDic never gets a type with nothing to
            // show.
            if (masked is not "")
                loginAccountDic[type] = masked;
        }
    }

    /// <summary>
    /// A failed answer keeps the earlier serverDic, while a success without info replaces it with
    /// an empty one, which is no longer null.
    /// </summary>
    private static void TakeZones(HttpCode code, JsonObject? json)
    {
        if (!IsSuccess(code, json))
            return;
        var info = json.Data.Object("info") ?? [];
        // A zone is kept if its name is a key, even with a false flag. One true and one false zone
        // give two entries, but ShowServerChange counts only the true one, which is not more than
        // 1.
        serverDic = Enum.GetValues<ServerType>()
            .Where(zone => info.ContainsKey($"{zone}"))
            .ToDictionary(zone => zone, zone => info.Flag($"{zone}"));
    }
}

using System.Text.Json.Nodes;
using static Tarnby.Sdk.VelEnum;
using static Tarnby.Sdk.VelSDKHttp;

namespace Tarnby.Sdk;

/// <summary>Takes the game from the Start tap to a logged-in account, and looks after that account afterwards.</summary>
public static partial class VelSDK
{
    private const string LoggingIn = "SDK登陆成功";

    private static Action? callBack;

    /// <summary>Restarts the game's session. Every change of account ends here.</summary>
    public static Action? onExitGame { get; set; }

    public static Action? onBuildSDK { get; set; }

    /// <summary>Hears the previous account id and the new player id at each login, before they are stored.</summary>
    public static Action<uint, uint>? onPlayerID { get; set; }

    /// <summary>True on the way into the game, false when the panels were opened from within it.</summary>
    public static bool isBuildSDK { get; private set; }

    public static bool IsChild => AntiIndulgence.Api.IsChild(PlayerID, VelConfig.IsRealNameCN);
    public static bool NeedAntiIndulgence => true;

    internal static VelSDKMono sdk => Resident.In(Layer.SdkPanels, ref root);
    internal static bool IsIdentified => AntiIndulgence.Api.IsIdentify(PlayerID, VelConfig.IsRealNameCN);
    internal static bool IsWebPlayer => VelConfig.channel == ChannelType.WebGL;

    private static VelSDKMono? root;

    /// <summary>Runs the login, and calls back once the account store holds the player.</summary>
    /// <param name="loginNow">Whether a stored registered account skips the start panel.</param>
    public static void BuildSDK(bool loginNow, Action callback)
    {
        var missing =
            onExitGame is null ? nameof(onExitGame)
            : onBuildSDK is null ? nameof(onBuildSDK)
            : onPlayerID is null ? nameof(onPlayerID)
            : null;
        if (missing is not null)
        {
            Log.Error($"需要实现{missing}");
            return;
        }
        (isBuildSDK, callBack, sdk.Active) = (true, callback, true);
        HideUIs();
        if (IsPlayerID || !IsAccount)
            BeginLogin(loginNow);
        else
            GetPlayerId(
                Awaiting(
                    "SDK获取playerID",
                    data =>
                    {
                        PlayerID = data.Id("player_id");
                        BeginLogin(loginNow);
                    }
                )
            );
    }

    public static void LoginWithType(LoginType type)
    {
        switch (type)
        {
            case LoginType.None when IsAccount:
                InvokeLogin(IsGuest, Account, PlayerID, Token);
                Log.Info("账号存在，直接登陆");
                break;
            case LoginType.Phone:
                sdk.phoneUI.BuildPhoneUI("");
                break;
            case LoginType.Wechat when VelSDKWXLogin.IsWXInstalled:
                VelSDKWXLogin.WXLogin();
                break;
            case LoginType.Wechat:
                VelTip.Say("sdkNoWechat");
                break;
            case LoginType.Email:
                sdk.emailUI.BuildEmailUI("");
                break;
            case not (LoginType.None or LoginType.Google or LoginType.Facebook):
                Log.Error($"新登录类型：{type}");
                break;
        }
    }

    /// <summary>Whether the panels offer a login type.</summary>
    public static bool IsLoginTypeEnable(LoginType type) =>
        loginAccountDic.ContainsKey(type)
        || type switch
        {
            LoginType.Phone => VelConfig.IsChinese
                || (VelConfig.language == LanguageType.Zh_Hans && !VelConfig.isGlobal),
            LoginType.Wechat => (VelSDKWXLogin.IsWXInstalled || VelConfig.IsChinese || IsWebPlayer)
                && !(VelConfig.isReview || VelConfig.isReviewCN || VelConfig.isGlobal)
                && VelConfig.channel != ChannelType.Android_MMY,
            LoginType.Email => !VelConfig.isReviewCN,
            LoginType.Google or LoginType.Facebook => false,
            _ => Log.Error($"新登录类型：{type}", false),
        };

    public static bool IsLinkWithLoginType(LoginType type) => loginAccountDic.GetValueOrDefault(type, "") is not "";

    /// <summary>Stores a login and takes it through the minors' gate.</summary>
    /// <param name="callBackError">Without it, a failed real-name lookup does not stop the login.</param>
    public static void InvokeLogin(bool isGuest, uint userID, uint playerID, string token, Action? callBackError = null)
    {
        Log.Info("登录成功");
        Block(LoggingIn);
        onPlayerID?.Invoke(Account is 0 ? userID : Account, playerID);
        (Account, PlayerID, Token) = (userID, playerID, token);
        Guest(isGuest);
        VelAttribution.setUserID($"{playerID}");
        if (isGuest)
            serverDic = null;
        else
            GetServerZoneInfo(TakeZones);

        CheckRealName(found =>
        {
            VelLoading.LoadingHide(LoggingIn);
            if (found || callBackError is null)
                PassGate();
            else
            {
                VelTip.Say(NetworkError);
                callBackError();
            }
        });
    }

    /// <summary>Makes sure that the device has whatever the real-name service holds of the player.</summary>
    public static void CheckRealName(Action<bool> callback) =>
        AntiIndulgence.Api.GetRealNameAuthInfo(PlayerID, (_, _, code) => callback(code == ErrorCode.WCodeSuccess));

    /// <summary>Ends the login and hands over to the game.</summary>
    public static void InvokeNow()
    {
        if (VelLoading.loading.Reasons.Contains(LoggingIn))
            VelLoading.LoadingHide(LoggingIn);
        Hide();
        Interlocked.Exchange(ref callBack, null)?.Invoke();
    }

    public static void LogoutGuest()
    {
        ClearAccount();
        sdk.initUI.Show();
    }

    public static void ExitGame()
    {
        if (onExitGame is null)
            return;
        Hide();
        onExitGame();
    }

    public static void Hide() => root?.Active = false;

    public static void HideUIs()
    {
        foreach (var panel in sdk.Children.OfType<VelSDKBase>())
            panel.Hide();
    }

    public static void CheckAntiIndulgenceTip()
    {
        if (IsChild)
            ShowAntiIndulgence();
    }

    public static void ShowAntiIndulgence()
    {
        (isBuildSDK, sdk.Active) = (false, true);
        sdk.antiIndulgenceUI.BuildAntiIndulgenceUI();
    }

    internal static void LogInRegistered(JsonObject? data) => LogIn(data, isGuest: false);

    internal static void LogIn(JsonObject? data, bool isGuest) =>
        InvokeLogin(isGuest, data.Id("user_id"), data.Id("player_id"), data.Text("token"));

    private static void BeginLogin(bool loginNow)
    {
        if (loginNow && IsRegistered)
            InvokeLogin(IsGuest, Account, PlayerID, Token);
        else if (IsWebPlayer)
            LoginWithType(LoginType.Wechat);
        else
            sdk.initUI.Show();
    }

    private static void PassGate()
    {
        AntiIndulgence.Api.Init();
        Log.Info("请求是否能玩游戏");
        if (!VelConfig.IsChinese || IsIdentified)
            CheckPlayTime();
        else
            sdk.identifyUI.BuildIdentifyUI(verified =>
            {
                if (verified)
                    CheckPlayTime();
                else
                    sdk.initUI.Show();
            });
    }

    private static void CheckPlayTime()
    {
        if (AntiIndulgence.Api.CanPlay(PlayerID, VelConfig.IsRealNameCN))
            InvokeNow();
        else
            sdk.antiIndulgenceUI.BuildAntiIndulgenceUI();
    }
}

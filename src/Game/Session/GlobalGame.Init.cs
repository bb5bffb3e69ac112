/*
 * Brings a login from nothing to a running backend, as a chain of callbacks started by Init.
 * ConfigInit reads the client configuration and then asks for the game server's address, each in
 * its own coroutine. LogicInit follows: it sets the backend's URL, registers the handlers and
 * updates the rule scripts, and the update's final stage starts the backend. The order matters,
 * because each step relies on what the one before it has set. The caller hears of the result
 * through a single callback, except when an update of the game itself is required.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using ErrorCode = Tarnby.Backend.Consts.ErrorCode;
using NotifyType = Tarnby.Protocol.NotifyType;
using UpdateStage = Tarnby.Backend.UpdateHolder.UpdateStage;

namespace Tarnby.Game;

// What each login sets up: the configuration, the game server's address, the rule scripts and the backend.
public static partial class GlobalGame
{
    /// <param name="callback">Gets null on success, or the text to show. A required update never calls it.</param>
    public static void Init(Action<string?> callback)
    {
        isPlaying = false;
        // These may be another account's. The server pushes this one's again.
        heldOrders.Clear();
        VelAD.WillShowAds += PauseDiamondCaveCountDown;
        VelAD.PostShowAds += ResumeDiamondCaveCountDown;
        RefreshNews();
        ConfigInit(() => LogicInit(callback));
    }

    /// <summary>
    /// The second coroutine starts from the first one's callback, so the address is asked for only
    /// once the configuration has been parsed.
    /// </summary>
    public static void ConfigInit(Action done) =>
        game.StartRoutine(InitGameConfig(() => game.StartRoutine(InitServerInfo(done))));

    public static IEnumerator InitGameConfig(Action done)
    {
        // A missing configuration throws before done is called, so the login goes no further
        // without it.
        var text = Assets.Text("game_config_client") ?? throw new FileNotFoundException("game_config_client");
        GameConfig.InitGameConfig(JsonNode.Parse(text));
        yield return null;
        done();
    }

    /// <summary>Asks where the game server is. Without an answer the address of the last run stays in force.</summary>
    public static IEnumerator InitServerInfo(Action done)
    {
        var url = VelSDKHttp.HttpServerInfoURL;
        var cached = GlobalPrefs.GameServerHostPort;
        Log.Info("请求服务器信息:" + url);
        Log.Info("缓存地址:" + cached);

        yield return VelSDKHttp.GetNormal(
            $"{url}?module={Uri.EscapeDataString(VelConfig.ModuleName)}",
            cached == "" ? 60 : 1,
            (code, json) =>
            {
                // A new address is stored only when the HTTP status is OK, the body's own code is
                // 0 and the port is a number. Otherwise the stored one is left as it was.
                if (code == VelSDKHttp.HttpCode.OK && EndpointIn(json) is { } endpoint)
                    GlobalPrefs.GameServerHostPort = endpoint;
                else
                    Log.Error($"请求服务器信息失败, codeHttp:{code}");
            }
        );

        if (GlobalPrefs.GameServerHostPort is not "" and var hostPort)
            Consts.InitHostPort(hostPort);
        // Reached whether or not the request succeeded, so a failed lookup alone does not stop the
        // login.
        done();
    }

    public static void LogicInit(Action<string?> callback)
    {
        InitBackendUrl();
        LogicInitor.SetUptimeProvider(() => VelGlobal.Uptime());
        LogicInitor.SetRecover(Recover);
        // The handlers must be in place before the update begins and before StartBackend, or
        // errors and notices raised on the way would find nobody to take them.
        RegisterHandlers();
        LogicInitor.UpdateLua(
            (stage, progress) =>
            {
                Log.Info($"update stage:{stage}, progress:{progress}");
                switch (stage)
                {
                    // A failed update does not end the login by itself. The backend is started all
                    // the same, and its own result decides between null and the error text.
                    case UpdateStage.Complete or UpdateStage.Fail:
                        callback(StartBackend() ? null : Tr("RulesLoadFail"));
                        break;
                    case UpdateStage.FailByForceUpdate:
                        RequestUpdateVersion();
                        // The callback is not called in this case, so the connecting indicator has
                        // to be taken down here.
                        GlobalLoading.LoadingHide(GameLoadingUI.ConnectReason);
                        break;
                    case UpdateStage.NeedForceUpdateInGame:
                        RequestUpdateVersion();
                        break;
                    case UpdateStage.FailNoLua:
                        callback(nameof(UpdateStage.FailNoLua));
                        break;
                }
            }
        );
    }

    /// <summary>Only the update link leads on from here.</summary>
    public static void RequestUpdateVersion()
    {
        // Play stops before the tip appears, and the tip does not close by itself, so the player
        // cannot carry on behind it.
        isPlaying = false;
        GlobalTips.addTip(Tr("NewVersionTip"), Tr("DownloadNow"), OpenUpdatePage, autoClose: false);
    }

    internal static void OpenUpdatePage() => Stage.OpenUrl(VelConfig.UpdateURL);

    internal static void InitBackendUrl() =>
        Consts.InitUrl(VelConfig.ModuleName, VelConfig.ModuleNameShort, VelSDKHttp.HttpTrueURL);

    internal static void InitBackendUser() =>
        Consts.InitUser(VelSDK.Account, VelSDK.PlayerID, VelSDK.Token, VelConfig.channel.ToString());

    internal static void RefreshNews() =>
        NewsManager.GetAllNews(loaded =>
        {
            if (!loaded)
                return;
            // The unread state is brought up to date even before the screens exist. Only the
            // redrawing below needs them, since the answer may come in during the login or in the
            // middle of a game.
            NewsManager.CheckAllNewsUnreadNow();
            if (!GlobalController.isLoad)
                return;
            GlobalController.eventsUI.newsEvent.Refresh(true);
            if (GlobalController.newsUI.Active)
                GlobalController.newsUI.tableView.Reload();
        });

    /// <summary>
    /// Gives null unless the body's code is 0 and the port parses. The port is read as a double and
    /// cut to an integer, so "8443" and "8443.0" both end in ":8443". The invariant culture keeps
    /// the decimal point independent of the phone's language.
    /// </summary>
    internal static string? EndpointIn(JsonObject? json) =>
        json.Code == 0 && double.TryParse(json.Data.Text("port"), CultureInfo.InvariantCulture, out var port)
            ? $"https://{json.Data.Text("address")}:{(int)port}"
            : null;

    /// <summary>
    /// Runs at each login, before the backend starts. Errors with a handler of their own are listed
    /// by code, and DefaultErrorHandler is registered for the rest.
    /// </summary>
    private static void RegisterHandlers()
    {
        LogicInitor.RegisterDefaultErrorHandler(DefaultErrorHandler);
        LogicInitor.RegisterErrorHandler((int)ErrorCode.AuthFail, OnAuthFail);
        LogicInitor.RegisterErrorHandler((int)ErrorCode.LoggedOnAnotherDevice, OnLoggedOnAnotherDevice);
        LogicInitor.RegisterErrorHandler((int)ErrorCode.CachedTooMuchOpLog, OnCachedTooMuchOpLog);
        LogicInitor.RegisterErrorHandler((int)ErrorCode.HttpError, OnHttpError);
        LogicInitor.RegisterErrorHandler((int)ErrorCode.HttpOk, OnHttpOk);
        LogicInitor.RegisterErrorHandler((int)ErrorCode.GuestBindAccountErr, OnGuestBindAccountErr);

        LogicInitor.RegisterNotifyHandler((int)NotifyType.NtEmail, HandleEmailNotify);
        LogicInitor.RegisterNotifyHandler((int)NotifyType.NtOrder, HandleOrderNotify);
        LogicInitor.RegisterNotifyHandler((int)NotifyType.NtOfflineReward, HandleOfflineRewardNotify);
        LogicInitor.RegisterNotifyHandler((int)NotifyType.NtForbiddenLogin, HandleForbiddenLoginNotify);
        LogicInitor.RegisterNotifyHandler((int)NotifyType.NtAdsRewards, HandleAdsRewardNotify);

        // This one is called on the backend's threads.
        LogicInitor.RegisterOpLogNumChangedHandler(
            (_, count) => Dispatcher.Post(() => VelNetworkStatus.offlineCount = count)
        );
    }

    private static bool StartBackend()
    {
        if (!LogicInitor.Init())
        {
            // Whatever a failed start has set up is taken down again, so that another attempt
            // begins from nothing. LogicInit turns the false into the text for the player.
            LogicInitor.Destroy();
            return false;
        }
        if (LuaEnvManager.getSensitiveWords() is { } words)
            AntiIndulgence.Api.AddSensitiveWords(words);
        return true;
    }
}

using ErrorCode = Tarnby.Backend.Consts.ErrorCode;

namespace Tarnby.Game;

// What the backend's errors lead to. Every fatal one ends in a restart.
public static partial class GlobalGame
{
    public static void DefaultErrorHandler(int code, string msg)
    {
        if ((ErrorCode)code is ErrorCode.UpdatePlayerDataFail or ErrorCode.NotifyHandlerNotRegistered)
        {
            RestartWithTip(link: true, $"-{code}");
            return;
        }
        Log.Error($"${code} ${msg}");
        if ((ErrorCode)code is >= ErrorCode.DropOpLogBegin or ErrorCode.TimeChanged)
        {
            DataService.DB.Clear(Consts.Pid);
            var line = $"{code}, {msg}, 清除本地数据并重进游戏";
            Log.Info(line);
            Logger.GetLogger().Error(line);
            Recover(code, msg);
        }
    }

    public static void OnAuthFail(int code, string msg)
    {
        ForgetRegisteredAccount();
        Log.Info("RestartGame");
        RestartWithTip(link: false, $"-{code}");
    }

    public static void OnLoggedOnAnotherDevice(int code, string msg)
    {
        Log.Info("清除本地数据并重新登陆");
        DataService.DB.Clear(Consts.Pid);
        RestartWithTip(link: false, "\n" + Tr("RelogonTip"));
    }

    public static void OnCachedTooMuchOpLog(int code, string msg)
    {
        Log.Info("缓存数据太多");
        RestartWithTip(
            link: false,
            "\n" + Tr("NeedNetwork"),
            then: () =>
            {
                Log.Error("关闭游戏");
                Stage.Platform.Quit();
            }
        );
    }

    public static void OnHttpError(int code, string msg) => VelNetworkStatus.offlineStatus = true;

    public static void OnHttpOk(int code, string msg) => VelNetworkStatus.offlineStatus = false;

    /// <summary>The guest has been bound to an account elsewhere, and plays on under that account.</summary>
    /// <param name="msg">Holds the new session's token, so it is never logged.</param>
    public static void OnGuestBindAccountErr(int code, string msg)
    {
        var json = Json.Parse(msg);
        if (json.Id("player_id") == 0)
            return;
        (VelSDK.Account, VelSDK.PlayerID, VelSDK.Token) = (
            json.Id("user_id"),
            json.Id("player_id"),
            json.Text("token")
        );
        VelSDK.Guest(false);
        InitBackendUser();
    }

    /// <summary>Uploads the diagnostic log, and then starts over from the last state that can be trusted.</summary>
    public static void Recover(int code, string msg)
    {
        isRecover = true;
        // After a script's error the backend has uploaded the log itself.
        if (code == (int)ErrorCode.CallLuaError)
            Restart();
        else
            game.StartRoutine(Api.UploadLog(Restart, (_, _) => Restart()));

        void Restart()
        {
            RestartGame(link: false);
            var tip = code == (int)ErrorCode.ClientCfgVersionErr ? Tr("NeedUpdateClientTip") : Tr("RecoverTip", code);
            VelTip.ShowTip(tip, Tr("OK"));
        }
    }

    /// <summary>Takes down everything of the session and returns to the title.</summary>
    /// <param name="link">Whether to start the login at once, without the player's tap.</param>
    public static void RestartGame(bool link)
    {
        isLinkAccount = link;
        bossBattle = autoBattle = isPlaying = isCave = isPick = isSettle = isVideo = isOffline = false;
        (DiamondCaveAppear, DiamondCaveDuration) = (0, 0);

        // Whatever would have ended these goes down with the session, and the next login's player has their results.
        isBackInTime = isSkill = isSkillStart = false;
        skillReward = skillRewardLast = null;

        GlobalNet.Disconnect(clear: true);
        GlobalNet.CheckMassageList(clear: true);
        GameManager.ClearGameManager();
        GlobalTips.Clear();
        GlobalController.isLoad = false;
        loading = LoadType.Normal;
        Tween.KillAll();
        Store.Clear();
        GlobalTimers.Clear();
        LogicInitor.Destroy();
        GameManager.ClearMainUI();
        FadeMusicIn();
        if (link)
            GameLoadingUI.gameLoading.GameBuildSDK();
        else
            GameLoadingUI.gameLoading.ShowStartGame();
        GlobalLoading.LoadingHideAll();
    }

    /// <summary>A guest is kept, because the stored token is the only key to that game.</summary>
    internal static void ForgetRegisteredAccount()
    {
        if (!VelSDK.IsGuest)
            VelSDK.ClearAccount();
    }

    internal static void FadeMusicIn() => GlobalAudio.BGMVolume(1, isNow: false);

    internal static void FadeMusicOut() => GlobalAudio.BGMVolume(0, isNow: false);

    private static void RestartWithTip(bool link, string detail, Action? then = null)
    {
        RestartGame(link);
        GlobalTips.addTip(Tr("NeedRestartGame") + detail, Tr("OK"), then, autoClose: true);
    }
}

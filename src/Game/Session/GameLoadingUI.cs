/*
 * Runs the title screen and the login as a chain of callbacks. The start button calls
 * GameBuildSDK, and BuildSDK, GameConnect, InitData and RequestRewards follow, each started by the
 * answer to the one before. Success and failure meet in Connected, which either goes on to
 * InitSelf to build the mine or lets OnInitFail go back to BuildSDK. GlobalGame.isLoad, set at the
 * end of InitSelf, tells later logins that the game has been built before.
 */
using System.Collections;
using static Tarnby.Game.GlobalLoading;

namespace Tarnby.Game;

/// <summary>The title screen, and the road from its start button to the running mine.</summary>
public sealed partial class GameLoadingUI : Screen
{
    /// <summary>
    /// Names the loading cover that GameConnect puts up and Connected takes down, so both must pass
    /// this same text.
    /// </summary>
    internal const string ConnectReason = "登录游戏服务器";
    internal const string SceneReason = "场景初始化";

    /// <summary>An account this young takes its promoter from the clipboard.</summary>
    private const int NewAccountSeconds = 60;

    /// <summary>
    /// Null until InitGameLoading has run, despite the non-nullable type.
    /// </summary>
    public static GameLoadingUI gameLoading { get; private set; } = null!;

    /// <summary>
    /// A second call keeps the existing screen, so calling it again after a restart adds no second
    /// layer.
    /// </summary>
    public static void InitGameLoading() => gameLoading ??= Stage.Layer(Layer.Loading).Add(new GameLoadingUI());

    public void ShowNothing() => ShowWithoutSdk();

    /// <summary>
    /// The enum member's name is itself the translation key, so renaming a member needs a new key
    /// in the texts.
    /// </summary>
    public void ShowLoading(LoadingDetailType detail) => ShowDownloading(Tr($"{detail}"));

    public void ShowDownloading(string text) => ShowWithoutSdk(progress: text);

    public void ShowStartGame() => ShowWithoutSdk(start: true, notice: true);

    public void ShowGameLoadingUI()
    {
        Active = true;
        GlobalAudio.playBGM(play: true, GlobalAudio.MusicType.MusicType_Init, force: false);
    }

    public void HideGameLoadingUI() => Active = false;

    /// <summary>
    /// Calls Show directly, because ShowWithoutSdk would also hide the SDK that the next line
    /// brings up.
    /// </summary>
    public void GameBuildSDK()
    {
        Show(start: false, notice: true, progress: null);
        BuildSDK();
    }

    /// <summary>Only the first login of a run goes straight through. Later ones let the player pick the account.</summary>
    public void BuildSDK() =>
        VelSDK.BuildSDK(
            !GlobalGame.isLoad,
            () =>
            {
                // Set before connecting, so that a crash during the login already carries the
                // account.
                VelCrashReport.SetUserId($"{VelSDK.Account}");
                GameConnect();
            }
        );

    public void GameConnect()
    {
        Loading(LoadingType.Animate, ConnectReason);
        GlobalGame.InitBackendUser();
        GlobalGame.Init(error =>
        {
            // A failed Init skips the user data and joins the common failure path with its own
            // message.
            if (error is null)
                StartRoutine(InitData(Connected));
            else
                Connected(success: false, error);
        });
    }

    /// <param name="callback">Whether the player is loaded and, if not, what to tell them; empty for the usual text.</param>
    public IEnumerator InitData(Action<bool, string> callback) =>
        UserData.UserDataReq(
            this,
            resp =>
            {
                Log.Info(resp.ToString());
                // A banned player is turned away before HandleUserDataResp, so nothing from the
                // response is applied.
                if (resp.ForbiddenLoginLeftTime > 0)
                {
                    callback(false, GlobalGame.BanText(resp.ForbiddenLoginLeftTime));
                    return;
                }
                GlobalGame.HandleUserDataResp(resp);
                RequestRewards(then: () => callback(true, ""));
            },
            (code, msg) =>
            {
                // Only a refused authentication drops the account here. The empty text passed on
                // below makes OnInitFail show the general connection error.
                if (code == (int)Consts.ErrorCode.AuthFail)
                    GlobalGame.ForgetRegisteredAccount();
                Log.Error($"{code}, {Logger.Masked(code, msg)}");
                callback(false, "");
            }
        );

    public void InitSelf()
    {
        Loading(LoadingType.Animate, SceneReason, LoadingDetailType.LoadingDetailLoad);
        // The rest runs when the preload is done. The pool comes first and the title screen is
        // hidden last, so it stays up while the main UI is built.
        GlobalResources.Loading(() =>
        {
            // A restart during the preload has ended this login.
            if (!LogicInitor.inited || GlobalController.isLoad)
                return;
            if (GameConfig.usePool)
                GlobalPool.Init();
            // From here on BuildSDK passes false. A login that failed before this point doesn't
            // count, so its retry still passes true.
            GlobalGame.isLoad = true;
            GameManager.BuildMainUI();
            GameManager.InitGameManager();
            HideGameLoadingUI();
        });
    }

    /// <summary>Back to the SDK's login, under a tip that says why.</summary>
    public void OnInitFail(string reason)
    {
        GlobalGame.ForgetRegisteredAccount();
        BuildSDK();
        VelTip.ShowTip(reason == "" ? Tr("ConnectError") : reason, Tr("OK"));
    }

    /// <summary>
    /// Calls then whether or not the offline check succeeded, so a failure there can't block the
    /// login. The three list requests are sent without waiting for their answers.
    /// </summary>
    private static void RequestRewards(Action then) =>
        Gs.CheckOfflineReward(
            new(),
            result =>
            {
                if (result.Succeeded)
                {
                    // Drops the old reward and rearms isOffline, which RunCave needs false before
                    // it shows the offline panel. It comes before ApplyOfflineCheck so that it
                    // can't wipe what that call sets.
                    if (result.Resp.Added is not null)
                        (GlobalGame.offlineReward, GlobalGame.isOffline) = (null, false);
                    GlobalGame.ApplyOfflineCheck(result.Resp);
                }
                GlobalNet.RequestLoginRewardList(isLogin: true);
                GlobalNet.RequestSignReward();
                GlobalNet.RequestShareRewardInfo();
                then();
            }
        );

    private void Connected(bool success, string reason)
    {
        LoadingHide(ConnectReason);
        if (!success)
        {
            OnInitFail(reason);
            return;
        }
        GlobalGame.isPlaying = true;
        GlobalGame.isVip = User.IsVip();
        // The limit is inclusive: at time 1000, an account created at 940 still counts as new and
        // one from 939 doesn't.
        if (User.CreatedAt >= GlobalGame.TimeNow() - NewAccountSeconds)
            Promotion.AutoBindShareCode();
        if (GlobalGame.IsShowPay())
            VelIAP.InitIAP();
        InitSelf();
    }

    private void ShowWithoutSdk(bool start = false, bool notice = false, string? progress = null)
    {
        Show(start, notice, progress);
        VelSDK.Hide();
    }

    /// <summary>
    /// A null progress hides the text, while an empty string leaves the label active but blank. The
    /// notice also needs the Chinese setting, whatever the caller asks.
    /// </summary>
    private void Show(bool start, bool notice, string? progress)
    {
        ShowGameLoadingUI();
        startBT.Active = start;
        cnText.Active = notice && VelConfig.IsChinese;
        downloadText.Active = progress is not null;
        downloadText.Text = progress ?? "";
    }
}

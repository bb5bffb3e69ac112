using static Tarnby.Game.GameLoadingUI;

namespace Tarnby.Game;

// From the first frame to the start button.
public sealed partial class GameManager
{
    public static void InitGame()
    {
        // The first use puts the driver on the stage, so the back key works from here on.
        _ = gm;
        GlobalAudio.BGMVolume(0, isNow: true);
        VelNotification.CleanNotification();
        PatchLoader.TryLoadLocalAndCheckUpdateBackground();
        PlayMusic(GlobalAudio.MusicType.MusicType_Init);

        VelSDK.onExitGame = LeaveToTitle;
        VelSDK.onBuildSDK = gameLoading.GameBuildSDK;
        VelSDK.onPlayerID = Api.UpdateUserId;

        gameLoading.ShowNothing();
        GlobalCSV.LoadCSV();
        AntiIndulgence.Api.AddSensitiveWords();
        GlobalGame.isLoadInit = true;
        IsLoaded = false;
        gameLoading.ShowLoading(GlobalLoading.LoadingDetailType.LoadingDetailNormal);
        VelSDKHttp.InitReview(true, ReviewKnown);
    }

    public static void InitGameScript()
    {
        gameLoading.ShowStartGame();
        IsLoaded = true;
        // A guest's only key to the account was in there: without a word the player would meet a new game unawares.
        // The copy from before the last change holds that key as well, and then nothing is lost that matters.
        if (Prefs.SetAside is not null && !Prefs.Restored)
            GlobalTips.addTip(Tr("PrefsLostTip"), Tr("OK"), null, autoClose: true);
    }

    /// <summary>Starts the crash reporter, the analytics and the videos.</summary>
    public static void InitSDK()
    {
        var keys = VelConfig.Settings.Ids;
        VelCrashReport.InitVelCrashReport(
            VelConfig.Platform == DevicePlatform.IOS ? keys.CrashReportIos : keys.CrashReportAndroid
        );
        VelAnalytics.Init(
            VelConfig.IsChinese ? keys.AnalyticsChinese
            : VelConfig.language == VelEnum.LanguageType.Id ? keys.AnalyticsIndonesian
            : keys.AnalyticsInternational
        );
        if (!(VelConfig.Platform == DevicePlatform.IOS && VelConfig.isReview))
            InitAds();
    }

    /// <summary>Ends the session for good: only the update link leads on.</summary>
    public static void NeedForceUpdate()
    {
        GlobalGame.RestartGame(link: false);
        gameLoading.ShowNothing();
        GlobalTips.addTip(Tr("NeedUpdateClientTip"), Tr("OK"), GlobalGame.OpenUpdatePage, autoClose: false);
    }

    public static void NeedDownload()
    {
        GlobalGame.RestartGame(link: false);
        gameLoading.ShowNothing();
        VelSDKHttp.isNetworkOk = true;
        GlobalTips.addTip(Tr("NeedDownloadTip"), Tr("OK"), Reload, autoClose: true);

        static void Reload()
        {
            gameLoading.ShowLoading(GlobalLoading.LoadingDetailType.LoadingDetailNormal);
            InitGameScript();
        }
    }

    internal static void InitAds()
    {
        if (VelConfig.Platform == DevicePlatform.IOS)
            VelAD.ReqIDFA();
        VelAD.Init(VelConfig.ADAppID, VelConfig.ADAppKey, VelConfig.ADPlacementID, null);
    }

    private static void ReviewKnown()
    {
        // Review mode may have moved the web services to another host.
        if (VelConfig.isReview)
            GlobalGame.InitBackendUrl();
        InitGameScript();
        if (!VelConfig.IsChinese)
        {
            InitSDK();
            return;
        }
        VelSDK.CheckPrivacy(agreed =>
        {
            if (agreed)
                InitSDK();
        });
    }
}

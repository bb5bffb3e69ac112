using Tarnby.Game;
using Tarnby.Harness;
using Language = Tarnby.Sdk.VelEnum.LanguageType;

namespace Tarnby.Gallery;

/// <summary>The way into the game.</summary>
internal static class SessionScenes
{
    public static void Title(Studio studio)
    {
        var game = studio.Game;
        studio.Shoot("title-loading", settleSeconds: 0.01f);
        foreach (var language in (Language[])[Language.Zh_Hans, Language.Th, Language.En])
        {
            game.Speak(language);
            studio.Host.RunUntil(() => GameManager.IsLoaded);
            GameLoadingUI.gameLoading.HideGameLoadingUI();
            GameLoadingUI.gameLoading.ShowStartGame();
            studio.Shoot($"title-{language}");
        }
        studio.Host.Tap("startBT");
        studio.Shoot("title-login");
        game.LogIn(Save.New);
        studio.Shoot("title-awake", settleSeconds: 1.5f);
        game.ReadDialogue();
        studio.Shoot("title-digging", settleSeconds: 3.3f);
    }

    public static void Tips(Studio studio)
    {
        var game = studio.LogIn(Save.Late);
        foreach (var language in (Language[])[Language.En, Language.Zh_Hans, Language.Th])
        {
            game.Speak(language);
            GlobalTips.Confirm(GlobalGame.coreDataToString(Shorthand.Store.weaponNone), () => { });
            studio.Shoot($"tips-dialog-{language}");
            GlobalTips.Clear();
            GlobalLoading.Loading(
                GlobalLoading.LoadingType.Animate,
                "内购买",
                GlobalLoading.LoadingDetailType.LoadingDetailPay
            );
            studio.Shoot($"tips-waiting-{language}");
            GlobalLoading.LoadingHideAll();
        }
        game.Speak(Language.En);
        GlobalTips.addTip(GlobalGame.coreTypeToString(Battle.GlobalConfig.CoreType.CoreGiant), Shorthand.Tr("OK"));
        GlobalTips.addTipLite(Shorthand.Tr("TeamUpgradeTipLite"));
        studio.Shoot("tips-toast");
    }
}

/*
 * Holds three separate scenes: the way from the loading screen into the mine, the game's tips and
 * waiting signs, and a lost boss fight. Each drives the game through the studio, waits on the
 * game's own state where timing is uncertain, and uses short settle times to catch passing
 * moments. Tips and Fight start from a finished login, while Title does the login midway.
 */
using Tarnby.Engine;
using Tarnby.Game;
using Tarnby.Harness;
using Language = Tarnby.Sdk.VelEnum.LanguageType;

namespace Tarnby.Gallery;

/// <summary>The way into the game.</summary>
internal static class SessionScenes
{
    public static void Title(Studio studio, Language language)
    {
        // Takes the game without Studio.LogIn, which would skip the screens to be shown; this
        // first use is also what starts it.
        var game = studio.Game;
        game.Speak(language);
        // Next to no settling, to catch the loading screen before loading is done.
        studio.Shoot($"title-{language}-loading", settleSeconds: 0.01f);
        studio.Host.RunUntil(() => GameManager.IsLoaded);
        GameLoadingUI.gameLoading.HideGameLoadingUI();
        GameLoadingUI.gameLoading.ShowStartGame();
        studio.Shoot($"title-{language}");
        studio.Host.Tap("startBT");
        studio.Shoot($"title-{language}-login");
        // The test game logs in by itself, so nothing is typed into the login panel just shown.
        game.LogIn(Save.New);
        studio.Shoot($"title-{language}-awake", settleSeconds: 1.5f);
        game.ReadDialogue();
        studio.Shoot($"title-{language}-digging", settleSeconds: 3.3f);
    }

    public static void Tips(Studio studio, Language language)
    {
        studio.LogIn(Save.Late, language);
        GlobalTips.Confirm(GlobalGame.coreDataToString(Shorthand.Store.weaponNone), () => { });
        studio.Shoot($"tips-{language}-dialog");
        // Each tip is cleared before the next, or it would still be there in the following shot.
        GlobalTips.Clear();
        GlobalLoading.Loading(
            GlobalLoading.LoadingType.Animate,
            "内购买",
            GlobalLoading.LoadingDetailType.LoadingDetailPay
        );
        studio.Shoot($"tips-{language}-waiting");
        GlobalLoading.LoadingHideAll();
        GlobalTips.addTip(GlobalGame.coreTypeToString(Battle.GlobalConfig.CoreType.CoreGiant), Shorthand.Tr("OK"));
        // Raised together with the tip above, so that one shot shows both kinds.
        GlobalTips.addTipLite(Shorthand.Tr("TeamUpgradeTipLite"));
        studio.Shoot($"tips-{language}-toast");
        GlobalTips.Clear();
        // What the title says when no copy of the preferences could be read.
        GlobalTips.addTip(Shorthand.Tr("PrefsLostTip"), Shorthand.Tr("OK"), null, autoClose: true);
        studio.Shoot($"tips-{language}-preferences-lost");
        GlobalTips.Clear();
    }

    /// <summary>A boss fight that the crew loses, what the back key asks during it, and the revive offer.</summary>
    public static void Fight(Studio studio, Language language)
    {
        studio.LogIn(Save.MidGame, language, player => (player.Layer, player.PieceNum) = (75, 6));
        GameManager.StartCave(Battle.GlobalEnum.CaveType.CaveBattle, 1);
        studio.Host.RunUntil(() => GameManager.battleManager!.caveType == Battle.GlobalEnum.CaveType.CaveBattle);
        // Waiting for the cave type first and settling only 0.05 seconds catches the fight as it
        // opens.
        studio.Shoot($"fight-{language}-start", settleSeconds: 0.05f);
        studio.Host.Press(Key.Back);
        studio.Shoot($"fight-{language}-quit", settleSeconds: 3);
        // Declining to quit lets the fight go on to its defeat, which raises the revive panel
        // awaited below.
        studio.Host.Tap("cancelBT");
        studio.Host.RunUntil(() => GlobalController.rebornUI.Active, 20);
        studio.Shoot($"fight-{language}-revive");
    }
}

/*
 * Walks through the main screen in one long session on a single login. The steps build on each
 * other: tabs and buttons are tapped in an order that makes the next one reachable, then panels
 * are opened one at a time over the mine, and a fight comes last. The local functions Shoot and
 * Modal name the files and clear each panel away.
 */
using Tarnby.Game;
using Tarnby.Harness;
using static Tarnby.Game.GlobalController;
using Language = Tarnby.Sdk.VelEnum.LanguageType;

namespace Tarnby.Gallery;

/// <summary>The main screen, the bag, and what the running game raises by itself.</summary>
internal static class MainScenes
{
    public static void Run(Studio studio, Language language)
    {
        var game = studio.LogIn(Save.Late, language, player => player.PieceNum = 6);
        var host = studio.Host;
        Shoot("mine", 4);

        host.Tap("minersBT");
        Shoot("leader");
        host.Tap("upgradeBT");
        Shoot("leader-upgrading");
        // A tab comes before the controls that lie on it, and each control's name also names its
        // shot.
        foreach (
            var control in (string[])
                ["leaderWeaponBT", "leaderTinkitBT", "minersTab", "minerChangeBT", "itemsTab", "itemBT", "settingsTab"]
        )
        {
            host.Tap(control);
            if (control == "minersTab")
                host.Tap("upgradeBT");
            Shoot(control);
        }
        host.Tap("closeBT");
        host.Advance(0.5f);

        Modal("team", teamSettingUi, teamSettingUi.Show);
        Modal("difficulty", difficultyUI, difficultyUI.Show);
        Modal("got", gotUI, () => gotUI.BuildDiamond(1200));
        Modal("hired", minerHireUI, () => minerHireUI.Build(GlobalData.myData.miners.Take(3).ToList(), null));
        Modal("revive", rebornUI, () => rebornUI.Build(1250, _ => { }));

        host.Tap("skillCraze");
        host.Advance(2);
        // Held for 0.6 seconds where the other skills are tapped; the control must be on screen,
        // as Find's result is used unchecked.
        host.Hold(host.Find("skillDig")!, 0.6f);
        Shoot("skills");
        host.Tap("skillFastTime");
        Shoot("fast-time", 3);
        host.RunUntil(() => fastTimeRewardUI.Active);
        // The game raises this panel itself, so there is nothing left to open.
        Modal("fast-time-haul", fastTimeRewardUI, () => { });
        game.StayAway(TimeSpan.FromHours(3));
        // The offline panel too comes from the game, after three simulated hours away, so opening
        // it means waiting for it.
        Modal("offline", offlineUI, () => host.RunUntil(() => offlineUI.Active));

        GlobalPrefs.ShowDps = true;
        GameManager.StartCave(Battle.GlobalEnum.CaveType.CaveBattle, 1);
        Shoot("fight", 3);

        void Shoot(string name, float settleSeconds = 0.6f) => studio.Shoot($"main-{language}-{name}", settleSeconds);

        void Modal(string name, Engine.Node screen, Action open)
        {
            open();
            Shoot(name);
            // Switched off directly, without its own close button, so that the next panel opens
            // over a clear screen.
            screen.Active = false;
        }
    }
}

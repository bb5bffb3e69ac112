/*
 * Drives the game once per frame: the quit question and the screen light first, then, if the game
 * is in play and no guide step is active, either fast time or the cave. RunCave starts automatic
 * actions and cave changes, lets Step advance the rules by a fixed amount, and then refreshes the
 * view. durationGame carries the time not yet used from frame to frame, and StartCaveNow resets it
 * for a new cave.
 */
using System.Globalization;
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// The main loop.
public sealed partial class GameManager
{
    private const float SecondsUntilDim = 60;
    /// <summary>
    /// The test is strictly greater, so an automatic fight needs at least six.
    /// </summary>
    private const int PiecesShortOfBoss = 5;

    protected override void Update()
    {
        // The revive offer is a question of its own, which nothing may cover while its time runs.
        if (Input.BackPressed && VelConfig.Platform == DevicePlatform.Android && !rebornUI.Active)
            AskToQuit();
        else if (VelGlobal.IsAskingToQuit)
            KeepTheQuitQuestionTrue();
        if (GlobalPrefs.Light)
            SavePower();
        // The quit question and the light are handled above this return, so they also work while
        // no game is in play.
        if (!isPlaying || GlobalGame.isBackInTime || Stage.IsQuitting || isLeaving)
            return;

        // Compares the stored flag with the live answer, so it catches the moment when VIP runs
        // out.
        if (GlobalGame.isVip && !User.IsVip())
            GlobalGame.UpdateVip();
        GlobalGame.DiamondCaveDuration -= Time.Delta;

        // Comes before the query below, so a guide step that it begins stops the cave in this same
        // frame.
        CheckGuideProgress();
        if (GuideProgressNow() != ProgressType.None)
            return;
        if (GlobalGame.isSkill)
            UpdateSkillFastTime();
        else if (battleManager is null)
            Log.Error("bm未初始化!");
        else
            RunCave(battleManager);
    }

    private static void SavePower()
    {
        // Being out of play counts as use, so the screen can't dim on the title or during loading.
        var inUse = Input.AnyInput || Input.IsPointerDown || !isPlaying;
        GlobalGame.lightDuration = inUse ? SecondsUntilDim : GlobalGame.lightDuration - Time.Delta;
        // A lit screen waits for the countdown to run out, and a dim one for any use. In both
        // cases inUse is already the new state: false when the countdown has expired, true on
        // waking, so it is stored and passed on together.
        if (GlobalGame.isLight ? GlobalGame.lightDuration <= 0 : inUse)
            VelGlobal.SetLightBright(GlobalGame.isLight = inUse);
    }

    private static void RunCave(BattleManager battle)
    {
        // The flag lets the panel be built once per reward, not every frame while the reward is
        // pending.
        if (GlobalGame.offlineReward is { } reward && !GlobalGame.isOffline)
        {
            GlobalGame.isOffline = true;
            offlineUI.Build(reward);
        }
        // The quit question says what leaving costs, so beneath it no fight begins, and a running one waits.
        var asking = VelGlobal.IsAskingToQuit;
        if (!asking)
        {
            TakeAutomaticAction(battle);
            TryChangeCave();
        }

        // Only an undecided fight is held. A normal cave keeps digging beneath the question.
        if (!(asking && IsFightUndecided(battle)))
            Step(battle);
        battleManagerUI!.UpdateBattleManagerUI(1, 0);
    }

    /// <summary>One step at most, however long the frame was. What is left over is worked off by the next frames.</summary>
    private static void Step(BattleManager battle)
    {
        durationGame += Time.Delta;
        var step = battle.caveType.IsBattle() ? GameConfig.dtBattle : GameConfig.dtCave;
        // If a step were 0.1 seconds, a frame of 0.25 would run one step and leave 0.15, enough
        // for another step in the next frame.
        if (durationGame > step)
        {
            durationGame -= step;
            battle.UpdateBattleManager();
            ShowFight(battle);
        }
    }

    private static void TakeAutomaticAction(BattleManager battle)
    {
        // One action per frame at most, with the jump first. UseJumpPoints is called with check
        // true to ask whether a jump is possible, and with false to make it.
        if (WantsJump() && !battle.HasSecretMine())
            UseJumpPoints(check: false);
        else if (WantsFight() && IsIdle(battle))
            mainUI.battleBT.Click();
        else if (WantsDiamondCave() && IsIdle(battle))
        {
            GlobalGame.RequestAdsReward(ProductType.ProductDiamondCave);
            GuideActionDone(ProgressType.CaveDiamond, true);
            GlobalGame.HideDiamondCave();
        }

        static bool WantsJump() =>
            User.JumpPoint >= 1
            && User.LayerAll() >= User.LayerReached
            && GlobalPrefs.AutoShoe
            && UseJumpPoints(check: true);

        static bool WantsFight() => GlobalGame.autoBattle && mainUI.canBattle && User.ChestOpened > PiecesShortOfBoss;

        static bool WantsDiamondCave() => GlobalGame.HasDiamondCave() && GlobalPrefs.BlockDiamondCave && User.IsVip();

        // A pending cave request or a selected skill holds back automatic fights and diamond
        // caves, but not the jump.
        static bool IsIdle(BattleManager battle) =>
            battle.caveType == CaveType.CaveNormal
            && caveReq is null
            && skillCurrent == SkillType.All
            && !battle.HasSecretMine();
    }

    private static void ShowFight(BattleManager battle)
    {
        var isBossFight = battle.caveType == CaveType.CaveBattle;
        var isWon = battle.gameStatus is GameStatusType.GameStatusVictoryWait or GameStatusType.GameStatusVictory;
        // The bar goes as soon as the win is certain, in the waiting state before the victory
        // itself. Outside a boss fight it is switched off each time.
        mainUI.battleHP.Active = isBossFight && !isWon;
        if (isBossFight)
        {
            mainUI.battleHPName.Text = isWon ? Tr("Victory") : FightCaption(battle);
            mainUI.battleHPCurrent.FillAmount = battle.BossHpProgress();
            dpsUI.UpdateDPS();
        }
        mainUI.UpdateAutoBattle(!isBossFight);
    }

    private static string FightCaption(BattleManager battle)
    {
        if (battle.gameStatus is GameStatusType.GameStatusDefeatWait or GameStatusType.GameStatusDefeat)
            return Tr("Defeat");
        // The boss's last blow takes a few steps to land after the clock has run out.
        var stepsLeft = Math.Max(0, GameConfig.battleFrameEach * (battle.isDefeated ? 2 : 1) - battle.frame);
        // If a fight had 300 steps of 0.1 seconds, frame 120 would show 18.0. With isDefeated set
        // the allowance doubles to 600, so frame 350 would show 25.0. The invariant culture keeps
        // the decimal point the same in every language.
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{Tr("RemainTime")}    {GameConfig.dtBattle * stepsLeft:f1}"
        );
    }
}

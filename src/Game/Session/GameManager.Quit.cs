using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// Leaving the game: what the crew has dug reaches the rules before the program ends.
public sealed partial class GameManager
{
    /// <summary>
    /// Settles what the cave has dug and not yet reported, then quits once that and every operation before it is
    /// stored. The mine stands still meanwhile. A boss fight is given up: nothing confirms it, and its pieces stay spent.
    /// </summary>
    public static void SettleBeforeQuit(Action quit)
    {
        if (isPlaying && battleManager is { } battle)
            battle.battleManagerCave.SettleResource(null);
        Api.AfterOperations(quit);
    }

    private static string? quitQuestion;

    private static void AskToQuit() =>
        VelGlobal.AndroidBackButton(Tr("Tip"), quitQuestion = QuitQuestion(), Tr("Quit"), Tr("Cancel"));

    // A fight that was being built when the question came up begins beneath it, and leaving would now give it up.
    private static void KeepTheQuitQuestionTrue()
    {
        if (QuitQuestion() is var question && question != quitQuestion)
            VelGlobal.RewordAndroidBackButton(quitQuestion = question);
    }

    /// <summary>The question of the back key, which warns that a boss fight would be lost.</summary>
    private static string QuitQuestion() =>
        Tr(battleManager is { } battle && IsFightUndecided(battle) ? "QuitFightTip" : "QuitTip");

    /// <summary>A boss fight that leaving would give up: neither won nor lost for good.</summary>
    private static bool IsFightUndecided(BattleManager battle) =>
        battle.caveType.IsBattle()
        && battle.gameStatus switch
        {
            GameStatusType.GameStatusVictoryWait or GameStatusType.GameStatusVictory => false,
            GameStatusType.GameStatusEndWait or GameStatusType.GameStatusEnd => false,
            // A first defeat waits for the revive offer's answer.
            GameStatusType.GameStatusDefeat => rebornUI.Active,
            _ => true,
        };
}

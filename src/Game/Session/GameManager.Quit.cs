using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// Leaving the game: what the crew has dug reaches the rules, and then the server, before the session ends.
public sealed partial class GameManager
{
    /// <summary>From a way out that the player asked for until the session ends. The mine stands still meanwhile.</summary>
    private static bool isLeaving;

    private const string LeaveReason = "离开前上传";

    /// <summary>How many sessions have ended, so that a way out knows whether its own session is still there.</summary>
    private static int sessionsEnded;

    /// <summary>What a quit finishes first: <see cref="Leave"/>, in the time that leaves the program to end.</summary>
    public static void SettleBeforeQuit(Action quit) => Leave(quit, Stage.BeforeQuitPatience);

    /// <summary>
    /// Every way out of the account centre: a link, a switch, a guest's or a zone's leave. A fatal error that restarts
    /// the session during the wait has said why with a tip, and the title that it shows is where this leads anyway.
    /// </summary>
    public static void LeaveToTitle()
    {
        var session = sessionsEnded;
        Leave(() =>
        {
            // An error that came meanwhile would go down unheard with the backend that the restart stops.
            ForegroundHandler.HandleQueuedErrors();
            if (session == sessionsEnded)
                GlobalGame.RestartGame(link: false);
        });
    }

    /// <summary>
    /// Books what the cave has dug and not yet reported, waits until that and every operation before it is stored,
    /// and then until the server has taken them, so that another device that logs in to the account finds them there.
    /// Offline, or with the server gone, it goes on as soon as the upload fails. Whatever happens, it goes on after
    /// <paramref name="patience"/> (<see cref="Stage.QuitPatience"/> unless given), and only once. A boss fight is given up: nothing confirms it, and its pieces
    /// stay spent.
    /// </summary>
    public static void Leave(Action then, TimeSpan? patience = null)
    {
        var within = patience ?? Stage.QuitPatience;
        var gone = 0;
        isLeaving = true;
        GlobalLoading.Loading(GlobalLoading.LoadingType.WaitThenAnimate, LeaveReason);
        Dispatcher.Post(Go, (float)within.TotalSeconds);
        BookFinds();
        Api.AfterOperations(() => OpLogManager.Flush(within, Go));

        void Go()
        {
            if (Interlocked.Exchange(ref gone, 1) == 0)
                then();
        }
    }

    /// <summary>Reports what the cave has dug to the rules, as its own batches do.</summary>
    public static void BookFinds()
    {
        if (isPlaying && battleManager is { } battle)
            battle.battleManagerCave.SettleResource(null);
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

namespace Tarnby.Harness;

/// <summary>
/// A <see cref="Newcomer"/> who leaves the game at every turn of the guide and comes back on the same device: when a
/// step's lines appear, when they have been read but the step waits for its action, and when the step is done. Every
/// other time they wait for the answers on their way before they quit; in between they quit at once. They report a step
/// that comes back once done, a guide that stops, and a line or pointer of the guide that stays without its step.
/// </summary>
public sealed class Returner(Device device)
{
    private const double AnswerSeconds = 5;

    /// <summary>How far a step may be from the last one, in game time, before the guide counts as locked.</summary>
    public TimeSpan Patience { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>How many times the game has been started.</summary>
    public int Launches { get; private set; }

    /// <summary>At how many turns of the guide the player has left.</summary>
    public int Turns { get; private set; }

    /// <summary>Plays from a new account until <paramref name="done"/>, and tells what went wrong on the way.</summary>
    /// <param name="done">Read in the game, like <see cref="Newcomer.PlayUntil"/>'s condition.</param>
    public IReadOnlyList<string> PlayUntil(Func<bool> done)
    {
        var (failures, finished, visited, patience) = (new List<string>(), new List<int>(), new List<int>(), Patience);
        for (var over = false; !over && failures.Count == 0; Launches++)
        {
            var (left, drop) = ("", Launches % 2 == 1);
            try
            {
                device.Launch(game =>
                {
                    game.LogIn();
                    left = Leg(game, done, patience, finished, visited, failures, drop, out over);
                });
            }
            catch (Exception failure)
            {
                left = $"failed after {Describe(visited)}: {failure}";
            }
            if (left != "")
                failures.Add(left);
        }
        Turns = visited.Count;
        return failures;
    }

    /// <summary>One launch: checks what the last one left, then plays to the next turn of the guide.</summary>
    /// <remarks>Only numbers, texts and their lists cross into a launch, so the trail travels as plain lists.</remarks>
    /// <returns>The reason the guide could not go on, or an empty text.</returns>
    private static string Leg(
        TestGame game,
        Func<bool> done,
        TimeSpan patience,
        List<int> finished,
        List<int> visited,
        List<string> failures,
        bool drop,
        out bool over
    )
    {
        over = false;
        failures.AddRange(
            finished
                .Select(step => (ProgressType)step)
                .Where(step => !Store.IsGuideProgressFinish(step))
                .Select(step => $"forgot {step}")
        );
        var player = new Newcomer(game);
        var (turn, known, leftover) = (-1, finished.ToHashSet(), "");
        var (stored, storedAt) = (Array.Empty<int>(), Time.Running);
        try
        {
            player.PlayUntil(
                () => (leftover = Leftover()) != "" || Repeats() || (turn = NextTurn(visited)) >= 0 || done(),
                patience
            );
        }
        catch (TimeoutException stuck)
        {
            return $"locked after {Describe(visited)}: {stuck.Message}\n{Situation()}";
        }
        if (leftover != "")
            return $"{leftover} after {Describe(visited)}";
        if (Repeats())
            return $"repeats {GameManager.GuideProgressNow()} after {Describe(visited)}";
        if (turn >= 0)
            visited.Add(turn);
        else
            over = true;
        finished.Clear();
        finished.AddRange(Newcomer.GuideSteps.Where(Store.IsGuideProgressFinish).Select(step => (int)step));
        if (!drop)
            game.Idle();
        return "";

        // What the rules count as done only reaches the store at the next login, so a step could also come back in
        // the launch in which its action was done. The rules mark some steps in the operation that queues them, so
        // what the database says counts only once its answers have surely arrived.
        bool Repeats()
        {
            if (GameManager.GuideProgressNow() is var now and not ProgressType.None)
                return known.Contains((int)now);
            if (Time.Running - storedAt < AnswerSeconds)
                return false;
            known.UnionWith(stored);
            (stored, storedAt) = (
                [.. game.Stored.CourseProgressMap.Where(step => step.Value).Select(step => step.Key)],
                Time.Running
            );
            return false;
        }
    }

    /// <summary>What a person would see of the game's state when it seems to stand still.</summary>
    private static string Situation() =>
        $"skill {GameManager.skillCurrent}, cave {GameManager.battleManager?.caveType}, "
        + $"cave change waiting {GameManager.caveReq is not null}, going back in time {GlobalGame.isBackInTime}, "
        + $"events {User.Event}, cores {User.CoreCount}, can go back {User.CanBackInTime}, "
        + $"done {string.Join(' ', Newcomer.GuideSteps.Where(Store.IsGuideProgressFinish))}";

    /// <summary>What the guide shows although no step is queued.</summary>
    private static string Leftover() =>
        GameManager.GuideProgressList.Count > 0 ? ""
        : GlobalController.dialogUI.Active ? "a guide line without a step"
        : Stage.Ui.FindAll<ArrowUI>().Any() ? "a pointer without a step"
        : "";

    /// <summary>The first turn of the guide that no launch has stopped at yet, or -1.</summary>
    private static int NextTurn(List<int> visited)
    {
        var turns = Newcomer.GuideSteps.Where(Store.IsGuideProgressFinish).Select(step => Turn(step, Stop.Finished));
        if (GameManager.GuideProgressNow() is var now and not ProgressType.None && GameManager.isGuide)
            turns = turns.Append(Turn(now, GlobalController.dialogUI.Active ? Stop.Shown : Stop.Read));
        return turns.Except(visited).DefaultIfEmpty(-1).First();
    }

    private enum Stop
    {
        Shown,
        Read,
        Finished,
    }

    private static int Turn(ProgressType step, Stop stop) => (int)step * 3 + (int)stop;

    private static string Describe(List<int> visited) =>
        visited is [.., var last] ? $"{(ProgressType)(last / 3)} {(Stop)(last % 3)}" : "the start";
}

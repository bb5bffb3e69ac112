using Tarnby.Backend;
using Tarnby.Engine;
using Tarnby.Game;
using Tarnby.Harness;
using static Tarnby.Battle.GlobalConfig;

namespace Tarnby.Benchmarks;

/// <summary>The whole game, played by taps.</summary>
internal static class Playing
{
    private const int MonkeyRuns = 40;
    private const int InputsARun = 5000;

    // The rules count whole seconds and reset at midnight, so a start read from the wall clock would change the play
    // from one run to the next. A morning start keeps the first six hours within one day. The server still seeds each
    // new account at random, so the finds, and with them the figures, differ between runs.
    private static readonly DateTimeOffset Morning = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    /// <summary>How long the player who only follows the guide may take to the first boss before counting as stuck.</summary>
    private static readonly TimeSpan GuidedPatience = TimeSpan.FromMinutes(30);

    /// <summary>The eager newcomer's whole run, then the guided one's first boss.</summary>
    public static void Pace()
    {
        PaceOfTheEager();
        PaceOfTheGuided();
    }

    /// <summary>
    /// A new account without purchases, in game time, until it has finished every step of the guide, going back in
    /// time among them. It plays on to six hours, and compares the memory that it then holds with that after one.
    /// </summary>
    private static void PaceOfTheEager()
    {
        using var host = new HeadlessHost(clock: new DrivenClock(Morning));
        using var game = new TestGame(host);
        game.LogIn();
        var start = Time.Running;
        double Hours() => (Time.Running - start) / 3600;
        var heapAfterAnHour = 0L;
        Milestone[] milestones =
        [
            new(() => Shorthand.User.LayerAll() > 1, () => Figure.Print("first_boss_minutes", Hours() * 60)),
            new(() => Hours() >= 1, () => heapAfterAnHour = HeapBytes(game)),
            new(() => Shorthand.User.LayerAll() > 30, () => Figure.Print("fourth_style_hours", Hours())),
            new(() => StepsLeft() == 0, () => Figure.Print("guide_hours", Hours())),
            new(() => Hours() >= 6, () => Figure.Print("heap_growth", (double)HeapBytes(game) / heapAfterAnHour)),
            // When each step ends, for whoever tunes the pace.
            .. Newcomer.GuideSteps.Select(step => new Milestone(
                () => Shorthand.Store.IsGuideProgressFinish(step),
                () => Console.Error.WriteLine(FormattableString.Invariant($"guide step {step}: {Hours():0.00} h"))
            )),
        ];
        try
        {
            // Each is looked at in every step, even while one before it is still ahead.
            new Newcomer(game).PlayUntil(
                () => milestones.Count(milestone => !milestone.Passed()) == 0,
                TimeSpan.FromHours(12)
            );
        }
        catch (TimeoutException stuck)
        {
            Console.Error.WriteLine(stuck.Message);
        }
        foreach (var step in Newcomer.GuideSteps.Where(step => !Shorthand.Store.IsGuideProgressFinish(step)))
            Console.Error.WriteLine($"guide step left: {step}");
        Figure.Print("guide_steps_left", StepsLeft());
        Figure.Print("pace_exceptions", host.Exceptions.Count());
    }

    /// <summary>
    /// A new account of a player who taps only where the game asks, until the first boss has fallen. The guide asks for
    /// one fight only, so a lost one is not fought again: it is reported, and the figure is then infinite.
    /// </summary>
    private static void PaceOfTheGuided()
    {
        using var device = new Device { Now = Morning };
        var minutes = double.PositiveInfinity;
        var failure = "";
        device.Launch(game =>
        {
            game.LogIn();
            var start = Time.Running;
            try
            {
                new Newcomer(game) { OnlyGuided = true }.PlayUntil(
                    () => Shorthand.User.LayerAll() > 1 || GlobalController.rebornUI.Active,
                    GuidedPatience
                );
                if (GlobalController.rebornUI.Active)
                    failure = FormattableString.Invariant(
                        $"The guided player lost the first fight after {(Time.Running - start) / 60:0.0} minutes, with the leader at level {Shorthand.Store.minerMe.LevelNew}."
                    );
                else
                    minutes = (Time.Running - start) / 60;
            }
            catch (TimeoutException stuck)
            {
                failure = stuck.Message;
            }
        });
        if (failure != "")
            Console.Error.WriteLine(failure);
        Figure.Print("passive_first_boss_minutes", minutes);
    }

    private static int StepsLeft() => Newcomer.GuideSteps.Count(step => !Shorthand.Store.IsGuideProgressFinish(step));

    /// <summary>The same, leaving and coming back at every turn of the guide, until no step is left.</summary>
    public static void GuideRelaunches()
    {
        using var device = new Device();
        // From the cores to the stones the guide is quiet for hours, and longer for a player who is slow to go deep.
        var returner = new Returner(device) { Patience = TimeSpan.FromHours(8) };
        var failures = returner.PlayUntil(() => StepsLeft() == 0);
        foreach (var failure in failures)
            Console.Error.WriteLine(failure);
        Figure.Print("guide_relaunch_turns", returner.Turns);
        Figure.Print("guide_relaunches", returner.Launches);
        Figure.Print("guide_relaunch_failures", failures.Count);
    }

    /// <summary>The managed heap after a full collection, and the heaps of every interpreter, the server's too.</summary>
    private static long HeapBytes(TestGame game)
    {
        game.Idle();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true)
            + LuaEnvManager.CollectedHeapBytes()
            + game.Server.CollectedScriptHeapBytes();
    }

    /// <summary>Something that the player reaches once, and what to do then.</summary>
    private sealed class Milestone(Func<bool> reached, Action then)
    {
        private bool passed;

        public bool Passed()
        {
            if (!passed && reached())
            {
                passed = true;
                then();
            }
            return passed;
        }
    }

    public static void Monkeys()
    {
        var failures = 0;
        Parallel.For(
            0,
            MonkeyRuns,
            new() { MaxDegreeOfParallelism = 4 },
            seed =>
            {
                try
                {
                    TestGame.Play(
                        (Save)(seed % 4),
                        game =>
                        {
                            if (new Monkey(game, seed).Run(InputsARun) is [_, ..] found)
                                throw new InvalidOperationException(string.Join('\n', found));
                        }
                    );
                }
                catch (Exception failure)
                {
                    Console.Error.WriteLine($"seed {seed}: {failure.Message}");
                    Interlocked.Increment(ref failures);
                }
            }
        );
        Figure.Print("monkey_inputs", MonkeyRuns * InputsARun);
        Figure.Print("monkey_failures", failures);
    }
}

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

    /// <summary>A new account without purchases, in game time, until it has gone back in time.</summary>
    public static void Pace()
    {
        using var host = new HeadlessHost();
        using var game = new TestGame(host);
        game.LogIn();
        var (player, start) = (new Newcomer(game), Time.Running);
        player.PlayUntil(() => Shorthand.User.LayerAll() > 1, TimeSpan.FromHours(1));
        Figure.Print("first_boss_minutes", (Time.Running - start) / 60);
        player.PlayUntil(() => Shorthand.User.LayerAll() > 30, TimeSpan.FromHours(6));
        Figure.Print("fourth_style_hours", (Time.Running - start) / 3600);
        player.PlayUntil(
            () => Shorthand.Store.IsGuideProgressFinish(ProgressType.BackInTimeOnce),
            TimeSpan.FromHours(12)
        );
        Figure.Print("guide_hours", (Time.Running - start) / 3600);
        Figure.Print("pace_exceptions", host.Exceptions.Count());
    }

    /// <summary>The same, leaving and coming back at every turn of the guide.</summary>
    public static void GuideRelaunches()
    {
        using var device = new Device();
        // From the cores to the stones the guide is quiet for hours, and longer for a player who is slow to go deep.
        var returner = new Returner(device) { Patience = TimeSpan.FromHours(8) };
        var failures = returner.PlayUntil(() => Shorthand.Store.IsGuideProgressFinish(ProgressType.BackInTimeOnce));
        foreach (var failure in failures)
            Console.Error.WriteLine(failure);
        Figure.Print("guide_relaunch_turns", returner.Turns);
        Figure.Print("guide_relaunches", returner.Launches);
        Figure.Print("guide_relaunch_failures", failures.Count);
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

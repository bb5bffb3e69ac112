/*
 * Plays seeded runs of Breakdowns.Run side by side and prints their sums as figures. Each run
 * leaves its tally in its seed's slot, and the slots are added up once the loop has ended. Leaks,
 * timings and failures go to standard error, apart from the figures on standard output.
 */
using System.Diagnostics;
using Tarnby.Harness;

namespace Tarnby.Benchmarks;

/// <summary>
/// Devices played through a broken network, a server that comes and goes, a clock that is set, damaged files and
/// relaunches.
/// </summary>
internal static class Faults
{
    private const int Runs = 12;
    private const int LaunchesARun = 3;
    private const int StepsALaunch = 6;

    public static void Run()
    {
        var clock = Stopwatch.StartNew();
        var tallies = new BreakdownTally?[Runs];
        Parallel.For(
            0,
            Runs,
            new() { MaxDegreeOfParallelism = 6 },
            seed =>
            {
                var started = Stopwatch.StartNew();
                try
                {
                    // Set only when the run returns, so a throw leaves null; no two seeds share a
                    // slot, hence no lock.
                    var tally = tallies[seed] = Breakdowns.Run(seed, LaunchesARun, StepsALaunch);
                    foreach (var leak in tally.SecretLeaks)
                        Console.Error.WriteLine($"seed {seed}: {leak}");
                    Console.Error.WriteLine($"seed {seed}: {started.Elapsed.TotalSeconds:0} s");
                }
                catch (Exception failure)
                {
                    // Let out, the exception would make Parallel.For throw and no figure would be
                    // printed.
                    Console.Error.WriteLine($"seed {seed}: {failure}");
                }
            }
        );
        // OfType drops null slots: if two runs throw, ten tallies stay, fault_failures is 2 and
        // the sums cover those ten.
        var done = tallies.OfType<BreakdownTally>().ToList();
        Figure.Print("fault_runs", Runs);
        Figure.Print("fault_failures", Runs - done.Count);
        Figure.Print("fault_switches", done.Sum(tally => tally.Faults));
        Figure.Print("fault_server_restarts", done.Sum(tally => tally.Restarts));
        Figure.Print("fault_launches", done.Sum(tally => tally.Launches));
        Figure.Print("fault_title_returns", done.Sum(tally => tally.TitleReturns));
        Figure.Print("fault_operations", done.Sum(tally => tally.Operations));
        Figure.Print("fault_clock_moves", done.Sum(tally => tally.ClockMoves));
        Figure.Print("fault_damaged_files", done.Sum(tally => tally.DamagedFiles));
        Figure.Print("fault_secret_leaks", done.Sum(tally => tally.SecretLeaks.Count));
        // Runs overlap, so this can be less than the seeds' seconds added up.
        Figure.Print("fault_seconds", clock.Elapsed.TotalSeconds);
    }
}

using System.Diagnostics;
using Tarnby.Storage;

namespace Tarnby.Benchmarks;

internal static class Figure
{
    public static void Print(string name, double value) =>
        Console.WriteLine(FormattableString.Invariant($"{name} {value:0.###}"));

    /// <summary>The median time of one run, after as many runs again to warm up.</summary>
    public static double MedianMilliseconds(int runs, Action action) =>
        MedianMilliseconds(runs, () => { }, action, () => { });

    /// <summary>
    /// The median time of <paramref name="measured"/> alone, run between <paramref name="before"/> and
    /// <paramref name="after"/>, after as many runs again to warm up.
    /// </summary>
    public static double MedianMilliseconds(int runs, Action before, Action measured, Action after)
    {
        var times = new double[runs];
        for (var i = -runs; i < runs; i++)
        {
            before();
            var start = Stopwatch.GetTimestamp();
            measured();
            times[Math.Max(i, 0)] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            after();
        }
        Array.Sort(times);
        return times[runs / 2];
    }

    /// <summary>Prints what <paramref name="measure"/> finds in a server database of its own, in a folder deleted after.</summary>
    public static void PrintOfFreshDatabase(string name, Func<Database, string, double> measure)
    {
        var root = Directory.CreateTempSubdirectory("tarnby-").FullName;
        try
        {
            using var db = new Database(Path.Combine(root, "server.db"));
            Print(name, measure(db, root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

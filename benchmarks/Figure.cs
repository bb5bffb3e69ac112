using System.Diagnostics;

namespace Tarnby.Benchmarks;

internal static class Figure
{
    public static void Print(string name, double value) =>
        Console.WriteLine(FormattableString.Invariant($"{name} {value:0.###}"));

    /// <summary>The median time of one run, after as many runs again to warm up.</summary>
    public static double MedianMilliseconds(int runs, Action action)
    {
        var times = new double[runs];
        for (var i = -runs; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[Math.Max(i, 0)] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }
}

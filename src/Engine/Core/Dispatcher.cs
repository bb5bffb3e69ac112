using System.Collections.Concurrent;

namespace Tarnby.Engine;

/// <summary>Carries work from any thread to the main thread, where it runs in order at the start of a frame.</summary>
public static class Dispatcher
{
    private static readonly ConcurrentQueue<(Action Action, float Delay)> posted = new();
    private static readonly PriorityQueue<Action, (double Due, long Order)> delayed = new();
    private static long order;
    private static volatile int mainThread;

    /// <summary>True on the thread that ran the latest frame.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThread;

    /// <summary>Never runs the action inline, not even on the main thread.</summary>
    public static void Post(Action action, float delaySeconds = 0) => posted.Enqueue((action, delaySeconds));

    internal static void Drain()
    {
        mainThread = Environment.CurrentManagedThreadId;
        for (var left = posted.Count; left > 0 && posted.TryDequeue(out var work); left--)
        {
            if (work.Delay > 0)
                delayed.Enqueue(work.Action, (Time.Running + work.Delay, order++));
            else
                Log.Guard(work.Action);
        }
        while (delayed.TryPeek(out _, out var time) && time.Due <= Time.Running)
            Log.Guard(delayed.Dequeue());
    }

    internal static void Reset()
    {
        mainThread = Environment.CurrentManagedThreadId;
        posted.Clear();
        delayed.Clear();
    }
}

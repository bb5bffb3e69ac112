namespace Tarnby.Engine;

/// <summary>
/// Marks work in flight on another thread whose result the main thread expects. The headless host waits for it
/// between frames, so that its hand-driven clock never outruns a real disk or socket.
/// </summary>
public sealed class BackgroundWork : IDisposable
{
    private static readonly object gate = new();
    private static int pending;
    private int ended;

    private BackgroundWork() { }

    /// <summary>Call where the work is queued; dispose once its result has been posted.</summary>
    public static BackgroundWork Begin()
    {
        lock (gate)
            pending++;
        return new BackgroundWork();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref ended, 1) == 1)
            return;
        lock (gate)
        {
            if (--pending == 0)
                Monitor.PulseAll(gate);
        }
    }

    internal static bool WaitUntilIdle(TimeSpan limit)
    {
        lock (gate)
            return pending == 0 || Monitor.Wait(gate, limit);
    }
}

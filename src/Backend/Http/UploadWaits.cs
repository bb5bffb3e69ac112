using Tarnby.Engine;

namespace Tarnby.Backend;

/// <summary>
/// The waits of one upload thread. From the moment it is woken until it waits again, the thread counts as
/// <see cref="BackgroundWork"/>.
/// </summary>
sealed class UploadWaits
{
    static readonly object Entries = new();

    readonly object gate = new();
    readonly CancellationTokenSource closing = new();
    BackgroundWork awake = BackgroundWork.Begin();
    object? awaited;
    bool entriesArrived;
    bool hurried;

    public CancellationToken Closed => closing.Token;

    public void SignalEntries()
    {
        lock (gate)
        {
            entriesArrived = true;
            Wake(Entries);
        }
    }

    public void WaitForEntries()
    {
        lock (gate)
        {
            if (!entriesArrived)
                Sleep(Entries, Timeout.InfiniteTimeSpan);
            entriesArrived = false;
        }
    }

    /// <summary>
    /// Ends after so much game time or so much real time, whichever comes first: frames may run faster than real
    /// time, or not at all while the window is minimised.
    /// </summary>
    public void Pause(float seconds)
    {
        lock (gate)
        {
            if (!hurried)
            {
                var pause = new object();
                Dispatcher.Post(() => Wake(pause), seconds);
                Sleep(pause, TimeSpan.FromSeconds(seconds));
            }
            hurried = false;
        }
    }

    /// <summary>Cuts the pause of now short, or else the next one. Waiting for entries goes on.</summary>
    public void Hurry()
    {
        lock (gate)
        {
            hurried = true;
            if (awaited is { } pause && pause != Entries)
                Wake(pause);
        }
    }

    /// <summary>Cuts this and every later wait short.</summary>
    public void Close()
    {
        closing.Cancel();
        lock (gate)
            Monitor.Pulse(gate);
    }

    /// <summary>The thread's last call.</summary>
    public void End() => awake.Dispose();

    void Sleep(object reason, TimeSpan limit)
    {
        if (Closed.IsCancellationRequested)
            return;
        awaited = reason;
        awake.Dispose();
        Monitor.Wait(gate, limit);
        Wake(reason);
    }

    void Wake(object reason)
    {
        lock (gate)
        {
            if (awaited != reason)
                return;
            (awaited, awake) = (null, BackgroundWork.Begin());
            Monitor.Pulse(gate);
        }
    }
}

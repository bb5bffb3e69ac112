using System.Runtime.InteropServices;

namespace Tarnby.Server;

/// <summary>
/// Gives back the memory that a flood of connections left behind once it has passed. The buffers, TLS state and
/// pooled blocks of thousands of connections are garbage once they close, but an idle server allocates nothing, so
/// no collection comes to free them; and what the TLS library freed stays in the C allocator's arenas until they are
/// trimmed. Kestrel lets go of its pooled blocks over a while, so a few trims follow, one a period.
/// </summary>
sealed class FloodTrim : IDisposable
{
    static readonly TimeSpan Period = TimeSpan.FromSeconds(15);
    const int TrimsAfterAFlood = 3;

    readonly Func<int> open;
    readonly int flood;
    readonly Action trim;
    readonly ITimer timer;
    int peak;
    int trimsLeft;

    /// <param name="open">The connections open now.</param>
    /// <param name="flood">So many open at once is a flood; it has passed when a quarter of them are left.</param>
    /// <param name="trim">What gives the memory back; <see cref="GiveBack"/> unless a test watches.</param>
    public FloodTrim(TimeProvider time, Func<int> open, int flood, Action? trim = null)
    {
        this.open = open;
        this.flood = flood;
        this.trim = trim ?? GiveBack;
        timer = time.CreateTimer(_ => Check(), null, Period, Period);
    }

    /// <summary>Hears of the connections open, whenever one opens.</summary>
    public void Opened(int count)
    {
        if (count > Volatile.Read(ref peak))
            Volatile.Write(ref peak, count);
    }

    void Check()
    {
        var now = open();
        if (Volatile.Read(ref peak) >= flood && now <= peak / 4)
        {
            Volatile.Write(ref peak, now);
            trimsLeft = TrimsAfterAFlood;
        }
        if (trimsLeft == 0)
            return;
        trimsLeft--;
        trim();
    }

    /// <summary>Collects everything the server no longer holds, then gives the C allocator's free pages back.</summary>
    public static void GiveBack()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
    }

    static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            malloc_trim(0);
        }
        catch (EntryPointNotFoundException) { }
    }

    [DllImport("libc")]
    static extern int malloc_trim(nuint pad);

    public void Dispose() => timer.Dispose();
}

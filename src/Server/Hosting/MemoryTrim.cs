using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>
/// Gives back the memory that a burst of work left behind once it has passed: a few full collections, one each
/// <see cref="ServerLimits.TrimPeriod"/>, and the C allocator's free pages handed back to the system. An idle server
/// allocates nothing, so no collection would come by itself; and Kestrel lets go of its pooled blocks over a while,
/// hence more than one.
/// </summary>
sealed class MemoryTrim : IDisposable
{
    readonly Func<bool?> hasPassed;
    readonly Action trim;
    readonly int trimsAfterPressure;
    readonly ITimer timer;
    int trimsLeft;

    /// <param name="hasPassed">
    /// Asked once a period: whether a burst has just passed, so that the trims begin again; null while memory is still
    /// in use, which puts the trims off.
    /// </param>
    /// <param name="trim">What gives the memory back; <see cref="GiveBack"/> unless a test watches.</param>
    public MemoryTrim(TimeProvider time, ServerLimits limits, Func<bool?> hasPassed, Action trim)
    {
        this.hasPassed = hasPassed;
        this.trim = trim;
        trimsAfterPressure = limits.TrimsAfterPressure;
        timer = time.CreateTimer(_ => Check(), null, limits.TrimPeriod, limits.TrimPeriod);
    }

    // The timer's callbacks do not overlap with a period this long, but may run on any thread.
    void Check()
    {
        switch (hasPassed())
        {
            case null:
                return;
            case true:
                Volatile.Write(ref trimsLeft, trimsAfterPressure);
                break;
        }
        if (Volatile.Read(ref trimsLeft) == 0)
            return;
        Interlocked.Decrement(ref trimsLeft);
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

/// <summary>
/// Gives back the memory that a flood of connections left behind, or the connections closed for abuse: their buffers,
/// TLS state and pooled blocks are garbage once they close. A few connections can churn through much memory too, with
/// requests asked as fast as they are answered: so can any burst of work.
/// </summary>
sealed class FloodTrim : IDisposable
{
    // Allocated in one period, far more than a household's devices make the server allocate: a burst of work.
    const long Churn = 256 << 20;

    readonly Func<int> open;
    readonly int flood;
    readonly Func<long> allocated;
    readonly MemoryTrim trim;
    int peak;
    int abuses;
    int abusesSeen;
    long allocatedSeen;
    bool pressed;

    /// <param name="open">The connections open now.</param>
    /// <param name="flood">So many open at once is a flood; it has passed when a quarter of them are left.</param>
    /// <param name="trim">What gives the memory back; <see cref="MemoryTrim.GiveBack"/> unless a test watches.</param>
    /// <param name="allocated">The bytes allocated so far, all told; the process's unless a test watches.</param>
    public FloodTrim(
        TimeProvider time,
        ServerLimits limits,
        Func<int> open,
        int flood,
        Action? trim = null,
        Func<long>? allocated = null
    )
    {
        this.open = open;
        this.flood = flood;
        this.allocated = allocated ?? (static () => GC.GetTotalAllocatedBytes());
        allocatedSeen = this.allocated();
        this.trim = new(time, limits, HasPassed, trim ?? MemoryTrim.GiveBack);
    }

    /// <summary>Hears of the connections open, whenever one opens.</summary>
    public void Opened(int count)
    {
        if (count > Volatile.Read(ref peak))
            Volatile.Write(ref peak, count);
    }

    /// <summary>Hears of a connection closed for abuse; the trims follow once a period passes without one.</summary>
    public void Abused() => Interlocked.Increment(ref abuses);

    bool? HasPassed()
    {
        var seen = Volatile.Read(ref abuses);
        var total = allocated();
        var churning = total - allocatedSeen >= Churn;
        allocatedSeen = total;
        // Abuse or a burst of work under way puts the trims off; they follow once a period passes without either.
        if (seen != abusesSeen || churning)
        {
            (abusesSeen, pressed) = (seen, true);
            return null;
        }
        if (pressed)
        {
            pressed = false;
            return true;
        }
        var now = open();
        if (Volatile.Read(ref peak) < flood || now > peak / 4)
            return false;
        Volatile.Write(ref peak, now);
        return true;
    }

    public void Dispose() => trim.Dispose();
}

/// <summary>
/// Gives back the memory that many requests left behind once they have passed, however few connections they came on
/// and however little each allocated: what the collector promoted of them stays until a collection that an idle server
/// never runs, and the arenas that the C allocator grew for the threads that served them until they are trimmed. The
/// requests are the server's own count, so the game, which runs this server beside its own loading, has no trim from
/// that, nor from its device's calls, which never come so fast.
/// </summary>
sealed class WorkTrim : IDisposable
{
    /// <summary>Served in one period, a period of a burst: far more than a household's devices ask for.</summary>
    internal const int Busy = 256;

    /// <summary>
    /// Served in periods of bursts since the last trim: so many call for a trim once a quiet period follows.
    /// </summary>
    internal const int Burst = Busy * 16;

    readonly MemoryTrim trim;
    int servedInPeriod;
    long servedInBursts;

    /// <param name="trim">What gives the memory back; <see cref="MemoryTrim.GiveBack"/> unless a test watches.</param>
    public WorkTrim(TimeProvider time, ServerLimits limits, Action? trim = null) =>
        this.trim = new(time, limits, HasPassed, trim ?? MemoryTrim.GiveBack);

    /// <summary>Hears of a request, whatever its answer.</summary>
    public void Served() => Interlocked.Increment(ref servedInPeriod);

    /// <summary>Counts every request that reaches the server's pipeline.</summary>
    public Task Count(HttpContext context, RequestDelegate next)
    {
        Served();
        return next(context);
    }

    // Only the timer asks, one period at a time. A burst under way puts the trims off.
    bool? HasPassed()
    {
        var served = Interlocked.Exchange(ref servedInPeriod, 0);
        if (served >= Busy)
        {
            servedInBursts += served;
            return null;
        }
        if (servedInBursts < Burst)
            return false;
        servedInBursts = 0;
        return true;
    }

    public void Dispose() => trim.Dispose();
}

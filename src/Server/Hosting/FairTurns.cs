using System.Net;
using System.Threading.RateLimiting;

namespace Tarnby.Server;

/// <summary>
/// A few turns at something scarce, shared out by address. ASP.NET Core's limiters queue everyone in one line, first
/// come first served, so an address that keeps hundreds waiting makes every other caller wait behind all of them. Here
/// a turn that frees goes to the waiting caller whose address holds, waits for and has lately had, been refused or
/// given up waiting for the fewest, the oldest of those first, and a full queue turns away a caller of the address that weighs the most, not
/// the newcomer's. Turns may also be bounded by a rate over all addresses together.
/// </summary>
sealed class FairTurns : PartitionedRateLimiter<IPAddress>
{
    /// <summary>How a kind of turn is shared out.</summary>
    /// <param name="Turns">Turns in use at once, of all addresses together.</param>
    /// <param name="TurnsPerAddress">Turns in use at once by one address; its further callers wait.</param>
    /// <param name="QueuedPerAddress">Callers of one address that may wait; the ones beyond are refused at once.</param>
    /// <param name="Queued">Callers of all addresses that may wait.</param>
    /// <param name="Memory">
    /// How long a turn, a caller turned away or one that gave up waiting still weighs on its address, halving in this
    /// time, so that an address that takes turn after turn, or asks for more than it may wait for, goes behind one that
    /// asks for its first; zero for not at all.
    /// </param>
    /// <param name="PerSecond">Turns that may begin in a second, of all addresses together; null for no bound.</param>
    public sealed record Shares(
        int Turns,
        int TurnsPerAddress,
        int QueuedPerAddress,
        int Queued,
        TimeSpan Memory = default,
        int? PerSecond = null
    );

    static readonly RateLimitLease Refused = new Lease(null, null);

    // The rate's tokens come in small portions often, so that a second's turns are spread over it.
    static readonly TimeSpan RatePeriod = TimeSpan.FromMilliseconds(25);
    const double Negligible = 0.05;

    readonly Shares shares;
    readonly TimeProvider time;
    readonly TokenBucketRateLimiter? rate;
    readonly ITimer? wake;
    readonly Lock gate = new();
    readonly Dictionary<IPAddress, Caller> callers = [];

    // The addresses with callers waiting, at most as many as the queue holds: a turn that frees looks at these alone,
    // not at every address that is only remembered.
    readonly HashSet<Caller> queued = [];
    int inUse;
    int waiting;
    long arrivals;
    int eventsSinceSweep;
    bool disposed;

    // While the rate has no token, newcomers queue too, so that the next token goes to the lightest waiter.
    bool starved;

    public FairTurns(Shares shares, TimeProvider time)
    {
        this.shares = shares;
        this.time = time;
        if (shares.PerSecond is not { } perSecond)
            return;
        // A slow rate gets one token a period as long as its share of a second.
        var period = perSecond * RatePeriod.TotalSeconds >= 1 ? RatePeriod : TimeSpan.FromSeconds(1.0 / perSecond);
        var portion = Math.Max(1, (int)Math.Round(perSecond * period.TotalSeconds));
        rate = new(
            new()
            {
                TokenLimit = Math.Max(portion, perSecond / 4),
                TokensPerPeriod = portion,
                ReplenishmentPeriod = period,
                QueueLimit = 0,
                AutoReplenishment = true,
            }
        );
        wake = time.CreateTimer(_ => Wake(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The turns in use and the callers that wait, now.</summary>
    public (int InUse, int Waiting) Counts
    {
        get
        {
            lock (gate)
                return (inUse, waiting);
        }
    }

    public override RateLimiterStatistics? GetStatistics(IPAddress address)
    {
        lock (gate)
            return new() { CurrentAvailablePermits = shares.Turns - inUse, CurrentQueuedCount = waiting };
    }

    protected override RateLimitLease AttemptAcquireCore(IPAddress address, int permitCount)
    {
        lock (gate)
        {
            var caller = CallerOf(address);
            return TryTake(caller) ?? TurnAway(caller);
        }
    }

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(
        IPAddress address,
        int permitCount,
        CancellationToken cancellationToken
    )
    {
        Waiter waiter;
        lock (gate)
        {
            var caller = CallerOf(address);
            if (TryTake(caller) is { } lease)
                return lease;
            if (caller.Waiting.Count >= shares.QueuedPerAddress || !MakeRoomInQueue(caller))
                return TurnAway(caller);
            waiter = new(caller, arrivals++);
            caller.Waiting.AddLast(waiter.Node);
            queued.Add(caller);
            waiting++;
        }
        await using var cancelling = cancellationToken.Register(() => GiveUp(waiter));
        return await waiter.Served.Task;
    }

    Caller CallerOf(IPAddress address)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!callers.TryGetValue(address, out var caller))
            callers[address] = caller = new(address);
        return caller;
    }

    RateLimitLease? TryTake(Caller caller)
    {
        if (
            inUse >= shares.Turns
            || caller.InUse >= shares.TurnsPerAddress
            || caller.Waiting.Count > 0
            || starved
            || !TakeRate()
        )
            return null;
        return Seat(caller);
    }

    // A token of the rate, or a wake-up when the next one comes.
    bool TakeRate()
    {
        if (rate is null)
            return true;
        using var token = rate.AttemptAcquire();
        if (token.IsAcquired)
            return true;
        if (!starved)
        {
            starved = true;
            var after = token.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : RatePeriod;
            wake!.Change(after > TimeSpan.Zero ? after : RatePeriod, Timeout.InfiniteTimeSpan);
        }
        return false;
    }

    Lease Seat(Caller caller)
    {
        caller.InUse++;
        inUse++;
        if (shares.Memory > TimeSpan.Zero)
        {
            caller.Remember(time.GetTimestamp(), shares.Memory, time);
            SweepNowAndThen();
        }
        return new(this, caller);
    }

    // A full queue sheds the newest caller of the address that weighs the most, when that is more than the newcomer.
    bool MakeRoomInQueue(Caller newcomer)
    {
        if (waiting < shares.Queued)
            return true;
        var now = time.GetTimestamp();
        var heaviest = queued.MaxBy(caller => caller.Weight(now, shares.Memory, time));
        if (
            heaviest is null
            || heaviest.Weight(now, shares.Memory, time) <= newcomer.Weight(now, shares.Memory, time) + 1
        )
            return false;
        var dropped = heaviest.Waiting.Last!.Value;
        var refused = TurnAway(heaviest);
        Unqueue(dropped);
        dropped.Served.TrySetResult(refused);
        return true;
    }

    // Asking for more than its share weighs on an address as a turn does, so that in a crowd too large for each address
    // to have had a turn yet, one that is turned away again and again goes behind a newcomer.
    RateLimitLease TurnAway(Caller caller)
    {
        Remember(caller);
        return Refused;
    }

    void Remember(Caller caller)
    {
        if (shares.Memory > TimeSpan.Zero)
        {
            caller.Remember(time.GetTimestamp(), shares.Memory, time);
            SweepNowAndThen();
        }
        Forget(caller);
    }

    void Unqueue(Waiter waiter)
    {
        waiter.Caller.Waiting.Remove(waiter.Node);
        if (waiter.Caller.Waiting.Count == 0)
            queued.Remove(waiter.Caller);
        waiting--;
        Forget(waiter.Caller);
    }

    void GiveUp(Waiter waiter)
    {
        lock (gate)
        {
            // Already served or turned away.
            if (waiter.Node.List is null)
                return;
            // It asked, as one turned away did: a crowd whose callers give up waiting again and again goes behind a
            // newcomer too.
            Remember(waiter.Caller);
            Unqueue(waiter);
        }
        waiter.Served.TrySetCanceled();
    }

    void Release(Caller caller)
    {
        List<(Waiter, Lease)> served;
        lock (gate)
        {
            caller.InUse--;
            inUse--;
            Forget(caller);
            served = HandOut();
        }
        Deliver(served);
    }

    void Wake()
    {
        List<(Waiter, Lease)> served;
        lock (gate)
        {
            if (disposed)
                return;
            starved = false;
            served = HandOut();
        }
        Deliver(served);
    }

    static void Deliver(List<(Waiter, Lease)> served)
    {
        foreach (var (waiter, lease) in served)
            waiter.Served.TrySetResult(lease);
    }

    // Free turns to the lightest waiters, as long as the rate lets them begin.
    List<(Waiter, Lease)> HandOut()
    {
        List<(Waiter, Lease)> served = [];
        while (!starved && inUse < shares.Turns && Lightest() is { } next && TakeRate())
        {
            // Seated before it leaves the queue, so that its address is not forgotten in between.
            var waiter = next.Waiting.First!.Value;
            var lease = Seat(next);
            Unqueue(waiter);
            served.Add((waiter, lease));
        }
        return served;
    }

    // Of the addresses that wait, the one that holds, asks for and has lately had the fewest, so that one with a single
    // caller goes before one that holds no turn yet but has many waiting.
    Caller? Lightest()
    {
        var now = time.GetTimestamp();
        Caller? lightest = null;
        var least = 0.0;
        foreach (var caller in queued)
        {
            var head = caller.Waiting.First!;
            if (caller.InUse >= shares.TurnsPerAddress)
                continue;
            var weight = caller.Weight(now, shares.Memory, time);
            if (
                lightest is null
                || weight < least
                || (weight == least && head.Value.Arrival < lightest.Waiting.First!.Value.Arrival)
            )
                (lightest, least) = (caller, weight);
        }
        return lightest;
    }

    void Forget(Caller caller)
    {
        if (
            caller.InUse == 0
            && caller.Waiting.Count == 0
            && caller.Recent(time.GetTimestamp(), shares.Memory, time) < Negligible
        )
            callers.Remove(caller.Address);
    }

    // Addresses that only remember turns are forgotten once those weigh nothing, looked for once every so many turns
    // and callers turned away, so that the addresses kept stay about as many as those of a few memories.
    void SweepNowAndThen()
    {
        if (++eventsSinceSweep < Math.Max(64, callers.Count))
            return;
        eventsSinceSweep = 0;
        foreach (var caller in callers.Values.ToList())
            Forget(caller);
    }

    protected override void Dispose(bool disposing)
    {
        List<Waiter> left;
        lock (gate)
        {
            disposed = true;
            left = [.. queued.SelectMany(caller => caller.Waiting)];
        }
        wake?.Dispose();
        rate?.Dispose();
        foreach (var waiter in left)
            waiter.Served.TrySetResult(Refused);
    }

    sealed class Caller(IPAddress address)
    {
        double recent;
        long recentAt;

        public IPAddress Address { get; } = address;
        public int InUse;
        public readonly LinkedList<Waiter> Waiting = new();

        public double Weight(long now, TimeSpan memory, TimeProvider time) =>
            InUse + Waiting.Count + Recent(now, memory, time);

        /// <summary>The turns begun lately, each counting less as its memory fades.</summary>
        public double Recent(long now, TimeSpan memory, TimeProvider time)
        {
            if (recent == 0 || memory <= TimeSpan.Zero)
                return 0;
            return recent * Math.Pow(0.5, time.GetElapsedTime(recentAt, now) / memory);
        }

        public void Remember(long now, TimeSpan memory, TimeProvider time)
        {
            recent = Recent(now, memory, time) + 1;
            recentAt = now;
        }
    }

    sealed class Waiter
    {
        public Waiter(Caller caller, long arrival)
        {
            Caller = caller;
            Arrival = arrival;
            Node = new(this);
        }

        public Caller Caller { get; }
        public long Arrival { get; }
        public LinkedListNode<Waiter> Node { get; }
        public TaskCompletionSource<RateLimitLease> Served { get; } =
            new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    sealed class Lease(FairTurns? turns, Caller? caller) : RateLimitLease
    {
        int released;

        public override bool IsAcquired => turns is not null;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }

        protected override void Dispose(bool disposing)
        {
            if (turns is not null && Interlocked.Exchange(ref released, 1) == 0)
                turns.Release(caller!);
        }
    }
}

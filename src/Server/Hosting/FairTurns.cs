using System.Net;

namespace Tarnby.Server;

/// <summary>
/// A few turns at something scarce, shared out by address. A turn that comes free goes to the waiting address that
/// holds and waits for the fewest, so an address with one request is served next however many others a crowd sends.
/// At most so many wait for each address, and so many in all; when all places are taken, the address that holds and
/// waits for the most gives up its newest, when that is more than the newcomer would hold. Any thread may call.
/// </summary>
/// <remarks>
/// ASP.NET Core's concurrency limiter serves one queue in one order for everyone, and a partitioned one gives each
/// address turns of its own with no bound on all of them together; neither shares a few turns out fairly, hence this.
/// </remarks>
sealed class FairTurns(FairTurns.Shares shares) : IDisposable
{
    /// <param name="Turns">The turns of all addresses together.</param>
    /// <param name="TurnsPerAddress">The turns that one address may hold at once.</param>
    /// <param name="WaitingPerAddress">The requests of one address that may wait; the ones beyond are refused.</param>
    /// <param name="Waiting">The requests that may wait in all.</param>
    /// <param name="ServedLongestAgoFirst">
    /// Of the addresses that hold as few, the one served longest ago goes first, rather than the one whose request has
    /// waited longest: so that an address that comes seldom goes before a crowd that comes again and again.
    /// </param>
    public readonly record struct Shares(
        int Turns,
        int TurnsPerAddress,
        int WaitingPerAddress,
        int Waiting,
        bool ServedLongestAgoFirst = false
    );

    readonly Lock gate = new();
    readonly Dictionary<IPAddress, Caller> callers = [];
    readonly Dictionary<IPAddress, long> lastServed = [];
    int running;
    int waiting;
    long arrivals;
    long served;
    bool disposed;

    /// <summary>The turns being used and the requests that wait, now.</summary>
    public (int Running, int Waiting) Counts
    {
        get
        {
            lock (gate)
                return (running, waiting);
        }
    }

    /// <summary>The turns that are free now.</summary>
    public int Free
    {
        get
        {
            lock (gate)
                return shares.Turns - running;
        }
    }

    /// <summary>
    /// Takes a turn for the address if one is free and none of its requests waits; <see cref="Leave"/> ends it.
    /// </summary>
    public bool TryEnter(IPAddress address)
    {
        lock (gate)
        {
            var caller = CallerOf(address);
            if (TryTake(caller))
                return true;
            Forget(caller);
            return false;
        }
    }

    /// <summary>
    /// True once the address has a turn, which <see cref="Leave"/> ends; false when it is refused, at once or when a
    /// lighter address takes its place in the queue.
    /// </summary>
    /// <exception cref="OperationCanceledException">The caller gave up while it waited.</exception>
    public async Task<bool> EnterAsync(IPAddress address, CancellationToken aborted)
    {
        Waiter waiter;
        lock (gate)
        {
            var caller = CallerOf(address);
            if (TryTake(caller))
                return true;
            if (caller.Waiting.Count >= shares.WaitingPerAddress || !MakeRoomInQueue(caller))
            {
                Forget(caller);
                return false;
            }
            waiter = new(caller, arrivals++);
            caller.Waiting.AddLast(waiter.Node);
            waiting++;
        }
        await using var cancelling = aborted.Register(() => GiveUp(waiter));
        return await waiter.Served.Task;
    }

    /// <summary>Ends a turn of the address, and hands the turns that are free to the lightest waiting.</summary>
    public void Leave(IPAddress address)
    {
        List<Waiter> next = [];
        lock (gate)
        {
            var caller = callers[address];
            caller.Running--;
            running--;
            Forget(caller);
            while (running < shares.Turns && Lightest() is { } lightest)
            {
                var waiter = lightest.Waiting.First!.Value;
                // Seated first: an address whose last waiter this was still holds the turn, and stays counted.
                Seat(lightest);
                Unqueue(waiter);
                next.Add(waiter);
            }
        }
        foreach (var waiter in next)
            waiter.Served.TrySetResult(true);
    }

    /// <summary>Refuses every request that waits, and any that comes later.</summary>
    public void Dispose()
    {
        List<Waiter> left;
        lock (gate)
        {
            disposed = true;
            left = [.. callers.Values.SelectMany(caller => caller.Waiting)];
        }
        foreach (var waiter in left)
            waiter.Served.TrySetResult(false);
    }

    Caller CallerOf(IPAddress address)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!callers.TryGetValue(address, out var caller))
            callers[address] = caller = new(address);
        return caller;
    }

    bool TryTake(Caller caller)
    {
        if (running >= shares.Turns || caller.Running >= shares.TurnsPerAddress || caller.Waiting.Count > 0)
            return false;
        Seat(caller);
        return true;
    }

    void Seat(Caller caller)
    {
        caller.Running++;
        running++;
        if (!shares.ServedLongestAgoFirst)
            return;
        lastServed[caller.Address] = ++served;
        // Only the order matters, so the addresses served longest ago are forgotten first: they would be first anyway.
        var bound = 4 * (shares.Turns + shares.Waiting);
        if (lastServed.Count <= bound)
            return;
        foreach (var (old, _) in lastServed.OrderBy(entry => entry.Value).Take(lastServed.Count - bound / 2).ToList())
            lastServed.Remove(old);
    }

    // The newest waiter of the address that holds the most makes room, if that is more than the newcomer would hold.
    bool MakeRoomInQueue(Caller newcomer)
    {
        if (waiting < shares.Waiting)
            return true;
        var heaviest = callers.Values.Where(caller => caller.Waiting.Count > 0).MaxBy(caller => caller.Weight);
        if (heaviest is null || heaviest.Weight <= newcomer.Weight + 1)
            return false;
        var shed = heaviest.Waiting.Last!.Value;
        Unqueue(shed);
        shed.Served.TrySetResult(false);
        return true;
    }

    // At most as many callers wait as the queue holds, so a look at each is cheap.
    Caller? Lightest()
    {
        Caller? lightest = null;
        foreach (var caller in callers.Values)
            if (
                caller.Waiting.Count > 0
                && caller.Running < shares.TurnsPerAddress
                && (lightest is null || Comes(caller, before: lightest))
            )
                lightest = caller;
        return lightest;
    }

    bool Comes(Caller caller, Caller before)
    {
        if (caller.Weight != before.Weight)
            return caller.Weight < before.Weight;
        return shares.ServedLongestAgoFirst
            ? LastServed(caller) < LastServed(before)
            : caller.Waiting.First!.Value.Arrival < before.Waiting.First!.Value.Arrival;
    }

    long LastServed(Caller caller) => lastServed.GetValueOrDefault(caller.Address, long.MinValue);

    void GiveUp(Waiter waiter)
    {
        lock (gate)
        {
            // Already served or turned away.
            if (waiter.Node.List is null)
                return;
            Unqueue(waiter);
        }
        waiter.Served.TrySetCanceled();
    }

    void Unqueue(Waiter waiter)
    {
        waiter.Caller.Waiting.Remove(waiter.Node);
        waiting--;
        Forget(waiter.Caller);
    }

    void Forget(Caller caller)
    {
        if (caller.Running == 0 && caller.Waiting.Count == 0)
            callers.Remove(caller.Address);
    }

    sealed class Caller(IPAddress address)
    {
        public IPAddress Address { get; } = address;
        public int Running;
        public readonly LinkedList<Waiter> Waiting = new();

        /// <summary>The turns that it holds and the requests that it has waiting.</summary>
        public int Weight => Running + Waiting.Count;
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
        public TaskCompletionSource<bool> Served { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

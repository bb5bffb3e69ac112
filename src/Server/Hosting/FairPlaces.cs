using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>
/// The places in flight, shared out by address. ASP.NET Core's limiters queue everyone's requests in one line, first
/// come first served, so an address that keeps hundreds waiting makes every other caller wait behind all of them. Here
/// a place that frees goes to the waiting request whose address holds and waits for the fewest, the oldest of those
/// first, and a full queue turns away a request of the address that holds and waits for the most, not the newcomer's.
/// </summary>
sealed class FairPlaces(ServerLimits limits) : PartitionedRateLimiter<HttpContext>
{
    static readonly RateLimitLease Refused = new Lease(null, null);
    static readonly RateLimitLease InOwnLane = new Lease(null, null, acquired: true);

    readonly Lock gate = new();
    readonly Dictionary<IPAddress, Caller> callers = [];
    int inFlight;
    int waiting;
    long arrivals;
    bool disposed;

    public override RateLimiterStatistics? GetStatistics(HttpContext context)
    {
        lock (gate)
            return new()
            {
                CurrentAvailablePermits = limits.MaxRequestsInFlight - inFlight,
                CurrentQueuedCount = waiting,
            };
    }

    protected override RateLimitLease AttemptAcquireCore(HttpContext context, int permitCount)
    {
        if (TakesOwnLane(context))
            return InOwnLane;
        lock (gate)
            return TryTake(CallerOf(context.RemoteAddress())) ?? Refused;
    }

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(
        HttpContext context,
        int permitCount,
        CancellationToken cancellationToken
    )
    {
        if (TakesOwnLane(context))
            return InOwnLane;
        Waiter waiter;
        lock (gate)
        {
            var caller = CallerOf(context.RemoteAddress());
            if (TryTake(caller) is { } lease)
                return lease;
            if (caller.Waiting.Count >= limits.MaxQueuedRequestsPerAddress || !MakeRoomInQueue(caller))
            {
                Forget(caller);
                return Refused;
            }
            waiter = new(caller, arrivals++);
            caller.Waiting.AddLast(waiter.Node);
            waiting++;
        }
        await using var cancelling = cancellationToken.Register(() => GiveUp(waiter));
        return await waiter.Served.Task;
    }

    static bool TakesOwnLane(HttpContext context) => context.GetEndpoint()?.Metadata.GetMetadata<OwnLane>() is not null;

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
            inFlight >= limits.MaxRequestsInFlight
            || caller.InFlight >= limits.MaxRequestsInFlightPerAddress
            || caller.Waiting.Count > 0
        )
            return null;
        return Seat(caller);
    }

    Lease Seat(Caller caller)
    {
        caller.InFlight++;
        inFlight++;
        return new(this, caller, acquired: true);
    }

    // A full queue sheds the newest request of the address with the most, when that is more than the newcomer's.
    bool MakeRoomInQueue(Caller newcomer)
    {
        if (waiting < limits.MaxQueuedRequests)
            return true;
        var heaviest = callers.Values.Where(caller => caller.Waiting.Count > 0).MaxBy(caller => caller.Weight);
        if (heaviest is null || heaviest.Weight <= newcomer.Weight + 1)
            return false;
        var dropped = heaviest.Waiting.Last!.Value;
        Unqueue(dropped);
        dropped.Served.TrySetResult(Refused);
        return true;
    }

    void Unqueue(Waiter waiter)
    {
        waiter.Caller.Waiting.Remove(waiter.Node);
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
            Unqueue(waiter);
        }
        waiter.Served.TrySetCanceled();
    }

    void Release(Caller caller)
    {
        List<(Waiter, Lease)> served = [];
        lock (gate)
        {
            caller.InFlight--;
            inFlight--;
            Forget(caller);
            while (inFlight < limits.MaxRequestsInFlight && Lightest() is { } next)
            {
                var waiter = next.Waiting.First!.Value;
                Unqueue(waiter);
                served.Add((waiter, Seat(next)));
            }
        }
        foreach (var (waiter, lease) in served)
            waiter.Served.TrySetResult(lease);
    }

    // The address that holds and asks for the fewest, so that one with a single request goes before one that holds no
    // place yet but has many waiting. At most as many callers wait as the queue holds, so a look at each is cheap.
    Caller? Lightest()
    {
        Caller? lightest = null;
        foreach (var caller in callers.Values)
            if (
                caller.Waiting.First is { } head
                && caller.InFlight < limits.MaxRequestsInFlightPerAddress
                && (
                    lightest is null
                    || caller.Weight < lightest.Weight
                    || (caller.Weight == lightest.Weight && head.Value.Arrival < lightest.Waiting.First!.Value.Arrival)
                )
            )
                lightest = caller;
        return lightest;
    }

    void Forget(Caller caller)
    {
        if (caller.InFlight == 0 && caller.Waiting.Count == 0)
            callers.Remove(caller.Address);
    }

    protected override void Dispose(bool disposing)
    {
        List<Waiter> left;
        lock (gate)
        {
            disposed = true;
            left = [.. callers.Values.SelectMany(caller => caller.Waiting)];
        }
        foreach (var waiter in left)
            waiter.Served.TrySetResult(Refused);
    }

    sealed class Caller(IPAddress address)
    {
        public IPAddress Address { get; } = address;
        public int InFlight;
        public readonly LinkedList<Waiter> Waiting = new();

        public int Weight => InFlight + Waiting.Count;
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

    sealed class Lease(FairPlaces? places, Caller? caller, bool acquired = false) : RateLimitLease
    {
        int released;

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }

        protected override void Dispose(bool disposing)
        {
            if (places is not null && Interlocked.Exchange(ref released, 1) == 0)
                places.Release(caller!);
        }
    }
}

/// <summary>
/// Marks an endpoint that waits in a lane of its own, bounded by the endpoint itself, instead of taking a place in
/// flight: a request that only waits there would otherwise hold a place that everyone else needs.
/// </summary>
sealed record OwnLane
{
    public static OwnLane Instance { get; } = new();
}

static class OwnLaneExtensions
{
    /// <summary>Lets the endpoint's requests skip the places in flight; the endpoint bounds its own work.</summary>
    public static TBuilder InOwnLane<TBuilder>(this TBuilder endpoint)
        where TBuilder : IEndpointConventionBuilder => endpoint.WithMetadata(OwnLane.Instance);
}

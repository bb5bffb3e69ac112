using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>
/// The places in flight, shared out by address (<see cref="FairTurns"/>). ASP.NET Core's limiters queue everyone's
/// requests in one line, first come first served, so an address that keeps hundreds waiting makes every other caller
/// wait behind all of them. Here a place that frees goes to the waiting request whose address holds and waits for the
/// fewest, the oldest of those first, and a full queue turns away a request of the address that holds and waits for
/// the most, not the newcomer's.
/// </summary>
sealed class FairPlaces(ServerLimits limits) : PartitionedRateLimiter<HttpContext>
{
    static readonly RateLimitLease Refused = new Lease(null, null);
    static readonly RateLimitLease InOwnLane = new Lease(null, null, acquired: true);

    readonly FairTurns places = new(
        new(
            limits.MaxRequestsInFlight,
            limits.MaxRequestsInFlightPerAddress,
            limits.MaxQueuedRequestsPerAddress,
            limits.MaxQueuedRequests
        )
    );

    public override RateLimiterStatistics? GetStatistics(HttpContext context)
    {
        var (_, waiting) = places.Counts;
        return new() { CurrentAvailablePermits = places.Free, CurrentQueuedCount = waiting };
    }

    protected override RateLimitLease AttemptAcquireCore(HttpContext context, int permitCount)
    {
        if (TakesOwnLane(context))
            return InOwnLane;
        var address = context.RemoteAddress();
        return places.TryEnter(address) ? new Lease(places, address, acquired: true) : Refused;
    }

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(
        HttpContext context,
        int permitCount,
        CancellationToken cancellationToken
    )
    {
        if (TakesOwnLane(context))
            return InOwnLane;
        var address = context.RemoteAddress();
        return await places.EnterAsync(address, cancellationToken)
            ? new Lease(places, address, acquired: true)
            : Refused;
    }

    static bool TakesOwnLane(HttpContext context) => context.GetEndpoint()?.Metadata.GetMetadata<OwnLane>() is not null;

    protected override void Dispose(bool disposing) => places.Dispose();

    sealed class Lease(FairTurns? places, IPAddress? address, bool acquired = false) : RateLimitLease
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
                places.Leave(address!);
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

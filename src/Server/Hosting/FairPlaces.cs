using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>
/// The places in flight, shared out by address as <see cref="FairTurns"/> shares turns: a place that frees goes to the
/// waiting request whose address holds, waits for and has lately had the fewest, the oldest of those first, and a full
/// queue turns away a request of the address that weighs the most, not the newcomer's. The server's own players
/// come first.
/// </summary>
/// <remarks>
/// A crowd of thousands of addresses, each with one request at a time, holds and waits for no more than a player
/// does; what tells them apart is that the crowd asks again as soon as it is answered, so the places it had lately
/// weigh on it for a few seconds, and a place held long weighs as the quick ones it outlasted.
/// </remarks>
sealed class FairPlaces(ServerLimits limits, Func<IPAddress, bool>? isPlayer = null)
    : PartitionedRateLimiter<HttpContext>
{
    static readonly RateLimitLease InOwnLane = new OwnLaneLease();
    static readonly TimeSpan Memory = TimeSpan.FromSeconds(5);

    // About what a light request takes: one that holds its place longer weighs as many as it lasted, so that a crowd
    // whose few requests an address each hold a place long, as big bodies do, goes behind a player's quick ones.
    static readonly TimeSpan TurnTime = TimeSpan.FromMilliseconds(10);

    readonly FairTurns places = Shared(
        limits,
        limits.MaxRequestsInFlight,
        limits.MaxQueuedRequests,
        isPlayer,
        TurnTime
    );

    /// <summary>
    /// So many places, and so many callers waiting for them, shared out by address as the places in flight are: for
    /// work of an endpoint in a lane of its own that must be bounded as a request is.
    /// </summary>
    /// <param name="turnTime">
    /// See <see cref="FairTurns{TKey}.Shares.TurnTime"/>; none for a lane whose turns are long only as they wait for
    /// others' work, the database's lock say, which is no weight of the caller's own.
    /// </param>
    internal static FairTurns Shared(
        ServerLimits limits,
        int places,
        int queued,
        Func<IPAddress, bool>? isPlayer,
        TimeSpan turnTime = default
    ) =>
        new(
            new(
                places,
                limits.MaxRequestsInFlightPerAddress,
                limits.MaxQueuedRequestsPerAddress,
                queued,
                Memory,
                TurnTime: turnTime
            ),
            TimeProvider.System,
            isPlayer
        );

    public override RateLimiterStatistics? GetStatistics(HttpContext context) =>
        places.GetStatistics(context.RemoteAddress());

    protected override RateLimitLease AttemptAcquireCore(HttpContext context, int permitCount) =>
        TakesOwnLane(context) ? InOwnLane : places.AttemptAcquire(context.RemoteAddress(), permitCount);

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(
        HttpContext context,
        int permitCount,
        CancellationToken cancellationToken
    ) =>
        TakesOwnLane(context)
            ? ValueTask.FromResult(InOwnLane)
            : places.AcquireAsync(context.RemoteAddress(), permitCount, cancellationToken);

    static bool TakesOwnLane(HttpContext context) => context.GetEndpoint()?.Metadata.GetMetadata<OwnLane>() is not null;

    protected override void Dispose(bool disposing) => places.Dispose();

    sealed class OwnLaneLease : RateLimitLease
    {
        public override bool IsAcquired => true;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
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

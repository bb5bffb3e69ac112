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
/// weigh on it for a few seconds, and a request with a big body weighs as the many small ones it outweighs. A crowd so
/// large that each of its addresses has fewer places in a second than a player asks for is told apart by the time it
/// waited for them: a connection that has its next request written ahead, or sends it the moment it is answered, has
/// one waiting for as long as the places are scarce.
/// </remarks>
sealed class FairPlaces(ServerLimits limits, TimeProvider time, Func<IPAddress, bool>? isPlayer = null)
    : PartitionedRateLimiter<HttpContext>
{
    static readonly RateLimitLease InOwnLane = new OwnLaneLease();
    static readonly TimeSpan Memory = TimeSpan.FromSeconds(5);

    // What a request's body weighs as one more request, of its bytes: a crowd whose few requests an address each bring
    // megabytes goes behind a player whose calls bring a few kilobytes, however often it calls.
    const int BodyBytesPerRequest = 64 << 10;

    // What a second that an address waited while every place was taken weighs, as requests had, once it has waited:
    // more than a device asks for in a second, so that one asking once or twice a second goes before an address whose
    // connection always has its next request waiting, however few places each of a large crowd's addresses gets.
    const double RequestsPerSecondWaited = 16;

    readonly FairTurns places = Shared(
        limits,
        limits.MaxRequestsInFlight,
        limits.MaxQueuedRequests,
        time,
        isPlayer,
        waited: RequestsPerSecondWaited
    );

    /// <summary>
    /// So many places, and so many callers waiting for them, shared out by address as the places in flight are: for
    /// work of an endpoint in a lane of its own that must be bounded as a request is.
    /// </summary>
    /// <param name="used">What a place that its caller made use of still weighs, of a whole one.</param>
    /// <param name="waited">What a second that an address waited while every place was taken weighs, in places.</param>
    internal static FairTurns Shared(
        ServerLimits limits,
        int places,
        int queued,
        TimeProvider time,
        Func<IPAddress, bool>? isPlayer,
        double used = 1,
        double waited = 0
    ) =>
        new(
            new(
                places,
                limits.MaxRequestsInFlightPerAddress,
                limits.MaxQueuedRequestsPerAddress,
                queued,
                Memory,
                Used: used,
                Waiting: waited
            ),
            time,
            isPlayer
        );

    public override RateLimiterStatistics? GetStatistics(HttpContext context) =>
        places.GetStatistics(context.RemoteAddress());

    protected override RateLimitLease AttemptAcquireCore(HttpContext context, int permitCount)
    {
        if (TakesOwnLane(context))
            return InOwnLane;
        ChargeBody(context);
        return places.AttemptAcquire(context.RemoteAddress(), permitCount);
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(
        HttpContext context,
        int permitCount,
        CancellationToken cancellationToken
    )
    {
        if (TakesOwnLane(context))
            return ValueTask.FromResult(InOwnLane);
        ChargeBody(context);
        return places.AcquireAsync(context.RemoteAddress(), permitCount, cancellationToken);
    }

    // The body is in by now, read whole before a place is asked for.
    void ChargeBody(HttpContext context)
    {
        var bytes = context.Features.Get<ReceivedBody>()?.Bytes.Count ?? 0;
        places.Charge(context.RemoteAddress(), (double)bytes / BodyBytesPerRequest);
    }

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

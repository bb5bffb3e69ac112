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
    static readonly RateLimitLease InOwnLane = new Answer(acquired: true);
    static readonly RateLimitLease NotNow = new Answer(acquired: false);
    static readonly TimeSpan Memory = TimeSpan.FromSeconds(5);

    // What a request's body weighs as one more request, of its bytes: a crowd whose few requests an address each bring
    // megabytes goes behind a player whose calls bring a few kilobytes, however often it calls.
    const int BodyBytesPerRequest = 64 << 10;

    // What a second that an address waited while every place was taken weighs, as requests had, once it has waited:
    // more than a device asks for in a second, so that one asking once or twice a second goes before an address whose
    // connection always has its next request waiting, however few places each of a large crowd's addresses gets.
    const double RequestsPerSecondWaited = 16;

    readonly FairTurns places = Lane(limits, time, isPlayer);

    /// <summary>The turns behind the places in flight, by address.</summary>
    internal static FairTurns Lane(ServerLimits limits, TimeProvider time, Func<IPAddress, bool>? isPlayer = null) =>
        Shared(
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

    // The rate-limiting middleware asks here first, on the request's thread, and waits in AcquireAsync only when
    // refused. While another thread shares out the places, the request goes on to wait for one rather than for it.
    protected override RateLimitLease AttemptAcquireCore(HttpContext context, int permitCount)
    {
        if (TakesOwnLane(context))
            return InOwnLane;
        ChargeBody(context);
        if (places.AttemptUnlessBusy(context.RemoteAddress()) is { } answered)
            return answered;
        context.Features.Set(AskedWhileBusy.Instance);
        return NotNow;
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
        // Found no place at once, it weighs as one turned away here, as it would had the places been free to look at.
        var askedWhileBusy = context.Features.Get<AskedWhileBusy>() is not null;
        if (askedWhileBusy)
            context.Features.Set<AskedWhileBusy>(null);
        return places.AcquireAsync(context.RemoteAddress(), askedWhileBusy, cancellationToken);
    }

    // The body is in by now, read whole before a place is asked for.
    void ChargeBody(HttpContext context)
    {
        var bytes = context.Features.Get<ReceivedBody>()?.Bytes.Count ?? 0;
        places.Charge(context.RemoteAddress(), (double)bytes / BodyBytesPerRequest);
    }

    static bool TakesOwnLane(HttpContext context) => context.GetEndpoint()?.Metadata.GetMetadata<OwnLane>() is not null;

    protected override void Dispose(bool disposing) => places.Dispose();

    // Marks a request whose attempt found the places busy, for its wait to count what the attempt would have.
    sealed class AskedWhileBusy
    {
        public static readonly AskedWhileBusy Instance = new();
    }

    // A lease of no place: one that the request needs none of, or one not given yet.
    sealed class Answer(bool acquired) : RateLimitLease
    {
        public override bool IsAcquired => acquired;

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

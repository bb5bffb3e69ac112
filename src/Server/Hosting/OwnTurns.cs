using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>
/// Marks an endpoint whose requests take no place among the requests in flight. They do their slow part, a password
/// hash, in turns of their own that are shared out fairly by address and bounded (<see cref="HashLane"/>); while
/// waiting for one they would otherwise hold a place that every other caller needs meanwhile, GETs and uploads too.
/// </summary>
sealed class TakesOwnTurns
{
    public static readonly TakesOwnTurns Mark = new();

    TakesOwnTurns() { }

    public static bool Of(HttpContext context) =>
        context.GetEndpoint()?.Metadata.GetMetadata<TakesOwnTurns>() is not null;
}

static class OwnTurnsExtensions
{
    public static TBuilder TakingOwnTurns<TBuilder>(this TBuilder endpoint)
        where TBuilder : IEndpointConventionBuilder => endpoint.WithMetadata(TakesOwnTurns.Mark);
}

/// <summary>
/// The limiter of places in flight, which lets the requests of endpoints marked <see cref="TakesOwnTurns"/> by. It
/// goes in as the rate limiter's global limiter, so an endpoint's own policies still apply to them.
/// </summary>
sealed class PlacesInFlight(PartitionedRateLimiter<HttpContext> places) : PartitionedRateLimiter<HttpContext>
{
    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => places.GetStatistics(resource);

    protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount) =>
        TakesOwnTurns.Of(resource) ? Granted.Lease : places.AttemptAcquire(resource, permitCount);

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(
        HttpContext resource,
        int permitCount,
        CancellationToken cancellationToken
    ) =>
        TakesOwnTurns.Of(resource)
            ? ValueTask.FromResult<RateLimitLease>(Granted.Lease)
            : places.AcquireAsync(resource, permitCount, cancellationToken);

    // The places belong to the server's limiters, which dispose them.
    protected override void Dispose(bool disposing) { }

    sealed class Granted : RateLimitLease
    {
        public static readonly Granted Lease = new();

        public override bool IsAcquired => true;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}

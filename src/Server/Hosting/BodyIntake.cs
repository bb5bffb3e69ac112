using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Tarnby.Server;

/// <summary>
/// Reads the body of each request before the request takes its place in flight. An address sends only so many bodies
/// at once, so one that sends slowly waits for its own allowance, and all bodies together hold only so many bytes.
/// </summary>
sealed class BodyIntake : IDisposable
{
    // Large bodies leave a heap that no collection visits while the server is idle. Kestrel lets go of its buffers
    // over a while, so a few collections follow, one a period.
    static readonly TimeSpan TrimPeriod = TimeSpan.FromSeconds(20);
    const int TrimsAfterLargeBodies = 3;

    // Far more than the device's own uploads, so that the game, which runs this server inside it, is seldom paused.
    const int LargeBody = 1 << 20;

    readonly ServerLimits limits;
    readonly PartitionedRateLimiter<IPAddress> reads;
    readonly ConcurrencyLimiter held;
    readonly ITimer trimming;
    readonly BodyBuffers buffers = new();
    int trimsLeft;

    public BodyIntake(ServerOptions options)
    {
        limits = options.Limits;
        reads = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
            RateLimitPartition.GetConcurrencyLimiter(
                address,
                _ => LimitWiring.CallerLimiters.Queue(limits.MaxBodyReadsPerAddress, limits.MaxQueuedRequestsPerAddress)
            )
        );
        // Counted in KiB, so that the queue of all connections' bodies cannot outgrow its count. A request that waits
        // for room holds its headers only, so the queue may be as long as the connections.
        held = new(LimitWiring.CallerLimiters.Queue(Kibibytes(limits.MaxHeldBodyBytes), int.MaxValue));
        trimming = options.Time.CreateTimer(_ => Trim(), null, TrimPeriod, TrimPeriod);
    }

    public async Task Read(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        if (
            context.Features.Get<IHttpRequestBodyDetectionFeature>() is { CanHaveBody: false }
            || request.ContentLength is 0
        )
        {
            await next(context);
            return;
        }
        var limit =
            context.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize ?? limits.MaxWebCallBytes;
        // The declared length is the caller's word: nothing is set aside for it before it is checked.
        if (request.ContentLength > limit)
            throw new BadHttpRequestException("The request body is too large.", StatusCodes.Status413PayloadTooLarge);
        var size = (int)Math.Min(request.ContentLength ?? limit, limits.MaxHeldBodyBytes);

        var aborted = context.RequestAborted;
        using var reading = await reads.AcquireAsync(context.RemoteAddress(), 1, aborted);
        if (!reading.IsAcquired)
        {
            await LimitWiring.Busy.ExecuteAsync(context);
            return;
        }
        // Waits rather than refuses: room frees as soon as a request in flight is answered.
        using var room = await held.AcquireAsync(Kibibytes(size), aborted);
        if (!room.IsAcquired)
        {
            await LimitWiring.Busy.ExecuteAsync(context);
            return;
        }
        var body = request.ContentLength is { } length
            ? await ReadDeclaredAsync(request.Body, (int)length, aborted)
            : await ReadUndeclaredAsync(request.Body, (int)Math.Min(limit, Array.MaxLength), aborted);
        if (body.Count >= LargeBody)
            Volatile.Write(ref trimsLeft, TrimsAfterLargeBodies);
        context.Features.Set(new ReceivedBody(body));
        try
        {
            await next(context);
        }
        finally
        {
            context.Features.Set<ReceivedBody>(null);
            buffers.Return(body.Array!);
        }
    }

    async Task<ArraySegment<byte>> ReadDeclaredAsync(Stream body, int length, CancellationToken aborted)
    {
        var bytes = new ArraySegment<byte>(buffers.Rent(length), 0, length);
        try
        {
            await body.ReadExactlyAsync(bytes, aborted);
            return bytes;
        }
        catch
        {
            buffers.Return(bytes.Array!);
            throw;
        }
    }

    static int Kibibytes(int bytes) => (int)((bytes + 1023L) / 1024);

    // Grows to the endpoint's limit at most; Kestrel ends a body that goes on beyond it.
    static async Task<ArraySegment<byte>> ReadUndeclaredAsync(Stream body, int limit, CancellationToken aborted)
    {
        var buffer = new byte[Math.Min(limit, 16 << 10)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length == limit)
                    return await body.ReadAsync(new byte[1], aborted) == 0
                        ? new(buffer)
                        : throw new BadHttpRequestException(
                            "The request body is too large.",
                            StatusCodes.Status413PayloadTooLarge
                        );
                Array.Resize(ref buffer, (int)Math.Min(limit, buffer.Length * 2L));
            }
            var read = await body.ReadAsync(buffer.AsMemory(filled), aborted);
            if (read == 0)
                return new(buffer, 0, filled);
            filled += read;
        }
    }

    // Gives the memory of large bodies back once none is held, rather than keep the peak's heap for good.
    void Trim()
    {
        if (
            Volatile.Read(ref trimsLeft) == 0
            || held.GetStatistics()?.CurrentAvailablePermits < Kibibytes(limits.MaxHeldBodyBytes)
        )
            return;
        Interlocked.Decrement(ref trimsLeft);
        buffers.Clear();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public void Dispose()
    {
        trimming.Dispose();
        reads.Dispose();
        held.Dispose();
    }
}

/// <summary>The whole body of a request, read before its endpoint runs.</summary>
sealed record ReceivedBody(ArraySegment<byte> Bytes);

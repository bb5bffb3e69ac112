using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Tarnby.Server;

/// <summary>
/// Reads the body of each request before the request takes its place in flight. An address sends only so many bodies
/// at once, so one that sends slowly waits for its own allowance, and all bodies together hold only so much memory,
/// shared out by address (<see cref="BodyRoom"/>). Waiting for either counts against a body's pace like a slow caller.
/// </summary>
sealed class BodyIntake : IDisposable
{
    readonly ServerLimits limits;
    readonly TimeProvider time;
    readonly PartitionedRateLimiter<IPAddress> reads;

    internal BodyRoom Room { get; }

    /// <summary>The bytes of bodies' arrays that wait to be used again.</summary>
    internal long PooledBytes => buffers.PooledBytes;
    readonly MemoryTrim trimming;
    readonly BodyBuffers buffers;

    public BodyIntake(ServerOptions options)
    {
        limits = options.Limits;
        time = options.Time;
        reads = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
            RateLimitPartition.GetConcurrencyLimiter(
                address,
                _ => LimitWiring.CallerLimiters.Queue(limits.MaxBodyReadsPerAddress, limits.MaxQueuedRequestsPerAddress)
            )
        );
        Room = new(limits.MaxHeldBodyBytes, time);
        buffers = new(limits.MaxHeldBodyBytes);
        trimming = new(options.Time, limits, LargeBodiesPassed, Trim);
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
        // The declared length is the caller's word: nothing is set aside for it before it is checked, and room is
        // taken only as the bytes come.
        if (request.ContentLength > limit)
            throw new BadHttpRequestException("The request body is too large.", StatusCodes.Status413PayloadTooLarge);
        var pace = new Pace(limits, time);

        var aborted = context.RequestAborted;
        using var reading = await AcquireReadAsync(context, pace, aborted);
        if (!reading.IsAcquired)
        {
            await LimitWiring.Busy.ExecuteAsync(context);
            return;
        }
        using var body = Room.Open(context.RemoteAddress());
        ArraySegment<byte> bytes;
        try
        {
            bytes = await ReadAsync(request, body, limit, pace, aborted);
        }
        catch (OperationCanceledException) when (body.WasCut && !aborted.IsCancellationRequested)
        {
            // Cut for an address that holds less: the rest of the body is not read, so the connection goes.
            if (!HttpProtocol.IsHttp2(request.Protocol) && !HttpProtocol.IsHttp3(request.Protocol))
                context.Response.Headers.Connection = "close";
            await LimitWiring.Busy.ExecuteAsync(context);
            return;
        }
        body.Arrived();
        context.Features.Set(new ReceivedBody(bytes));
        try
        {
            await next(context);
        }
        finally
        {
            context.Features.Set<ReceivedBody>(null);
            buffers.Return(bytes.Array!);
        }
    }

    async Task<RateLimitLease> AcquireReadAsync(HttpContext context, Pace pace, CancellationToken aborted)
    {
        using var timeout = new CancellationTokenSource(pace.Patience(0), time);
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(aborted, timeout.Token);
        try
        {
            return await reads.AcquireAsync(context.RemoteAddress(), 1, patience.Token);
        }
        catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
        {
            throw TooSlow();
        }
    }

    /// <summary>
    /// Reads the whole body into an array that grows with what has come, each step taking its room first. A declared
    /// length is read to its end; a body without one ends at the endpoint's limit.
    /// </summary>
    async Task<ArraySegment<byte>> ReadAsync(
        HttpRequest request,
        BodyRoom.Body room,
        long limit,
        Pace pace,
        CancellationToken aborted
    )
    {
        var end = (int)Math.Min(request.ContentLength ?? limit, Array.MaxLength);
        using var cutOrAborted = CancellationTokenSource.CreateLinkedTokenSource(aborted, room.Cut.Token);
        var token = cutOrAborted.Token;
        byte[] buffer = [];
        var filled = 0;
        try
        {
            while (true)
            {
                if (filled == Math.Min(buffer.Length, end))
                {
                    if (filled == end)
                        return await ReadPastEndAsync(request.Body, buffer, filled, token);
                    buffer = await GrowAsync(room, buffer, filled, end, pace, aborted);
                }
                var read = await ReadSomeAsync(
                    request.Body,
                    buffer.AsMemory(filled, Math.Min(buffer.Length, end) - filled),
                    token
                );
                if (read == 0)
                    return new(buffer, 0, filled);
                filled += read;
            }
        }
        catch
        {
            buffers.Return(buffer);
            throw;
        }
    }

    async Task<byte[]> GrowAsync(
        BodyRoom.Body room,
        byte[] buffer,
        int filled,
        int end,
        Pace pace,
        CancellationToken aborted
    )
    {
        var length = (int)Math.Min(end, Math.Max(limits.FirstBodyBufferBytes, 2L * buffer.Length));
        var grown = BodyBuffers.SizeFor(length);
        var asked = time.GetTimestamp();
        try
        {
            await room.TakeAsync(grown - buffer.Length, pace.RoomPatience(filled), aborted);
        }
        catch (TimeoutException)
        {
            throw TooSlow();
        }
        finally
        {
            pace.WaitedSince(asked);
        }
        var larger = buffers.Rent(length);
        buffer.AsSpan(0, filled).CopyTo(larger);
        buffers.Return(buffer);
        return larger;
    }

    // A declared body ends where it said; one without a length that goes on beyond the endpoint's limit is refused.
    async Task<ArraySegment<byte>> ReadPastEndAsync(Stream body, byte[] buffer, int filled, CancellationToken token) =>
        await ReadSomeAsync(body, new byte[1], token) == 0
            ? new(buffer, 0, filled)
            : throw new BadHttpRequestException("The request body is too large.", StatusCodes.Status413PayloadTooLarge);

    /// <summary>
    /// A read of the body, where a body that breaks HTTP's rules (a chunk size that overflows, say) is the caller's
    /// fault: Kestrel throws a plain I/O error for some of them, which would otherwise be answered as the server's.
    /// </summary>
    static async Task<int> ReadSomeAsync(Stream body, Memory<byte> into, CancellationToken token)
    {
        try
        {
            return await body.ReadAsync(into, token);
        }
        catch (IOException e)
            when (e is not (ConnectionResetException or BadHttpRequestException) && !token.IsCancellationRequested)
        {
            throw new BadHttpRequestException("The request body is malformed.", StatusCodes.Status400BadRequest);
        }
    }

    static BadHttpRequestException TooSlow() =>
        new("The request body came too slowly.", StatusCodes.Status408RequestTimeout);

    // Gives the memory of large bodies back once none is held, rather than keep the peak's heap for good: bodies cut
    // half-way leave their arrays behind as surely as large ones that were answered.
    bool? LargeBodiesPassed() => Room.Held > 0 ? null : buffers.PooledBytes >= limits.LargeBodyBytes;

    void Trim()
    {
        buffers.Clear();
        MemoryTrim.GiveBack();
    }

    public void Dispose()
    {
        trimming.Dispose();
        reads.Dispose();
    }

    /// <summary>
    /// The slowest that a body may come, as Kestrel holds it while the body is read: after the grace, the bytes in so far
    /// at the least rate. Time spent waiting for the server counts too, so a body kept waiting is cut like a slow one.
    /// </summary>
    sealed class Pace(ServerLimits limits, TimeProvider time)
    {
        readonly long start = time.GetTimestamp();

        // Room that frees while a body waits reaches it within moments.
        static readonly TimeSpan Least = TimeSpan.FromSeconds(1);

        TimeSpan waitedForRoom;

        public TimeSpan Patience(long received)
        {
            var allowed = limits.BodyGracePeriod + TimeSpan.FromSeconds(received / limits.MinBodyBytesPerSecond);
            var left = allowed - time.GetElapsedTime(start);
            return left > Least ? left : Least;
        }

        /// <summary>
        /// How long a body may wait for room: as long as its pace allows, but no longer than the grace in all, whatever
        /// the bytes that it sent at once have earned. Nothing reads its socket meanwhile, so the server cannot see the
        /// caller hang up: the end of a closed socket waits behind the bytes not read, and a caller that closes with more
        /// to send cannot even send it past the window that those bytes filled. Such bodies would hold their room, their
        /// connections' buffers and the trims after them for minutes after their callers had gone, each granted room
        /// in turn as the others give theirs back.
        /// </summary>
        public TimeSpan RoomPatience(long received)
        {
            var left = limits.BodyGracePeriod - waitedForRoom;
            var patience = Patience(received);
            return left >= patience ? patience
                : left > TimeSpan.Zero ? left
                : TimeSpan.Zero;
        }

        /// <summary>Counts a wait for room that began at the timestamp.</summary>
        public void WaitedSince(long asked) => waitedForRoom += time.GetElapsedTime(asked);
    }
}

/// <summary>The whole body of a request, read before its endpoint runs.</summary>
sealed record ReceivedBody(ArraySegment<byte> Bytes);

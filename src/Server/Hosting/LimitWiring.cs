using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;

namespace Tarnby.Server;

/// <summary>Puts the numbers of <see cref="ServerLimits"/> into Kestrel and ASP.NET Core's rate limiter.</summary>
static class LimitWiring
{
    // What the HTTP/2 standard allows a window at the least.
    const int LeastHttp2Window = 65_535;

    internal static void ApplyTo(this ServerLimits limits, KestrelServerOptions kestrel)
    {
        var kestrelLimits = kestrel.Limits;
        // The cap of all connections is the server's own (see ConnectionHold), which it can give back when a socket
        // closes; Kestrel's would wait for Kestrel to end the connection.
        kestrelLimits.MaxRequestBodySize = limits.MaxWebCallBytes;
        kestrelLimits.MaxRequestHeadersTotalSize = limits.MaxHeaderBytes;
        kestrelLimits.MaxRequestBufferSize = Math.Max(limits.MaxBufferedBytesPerConnection, limits.MaxHeaderBytes);
        // HTTP/2 reads ahead as far as its flow-control windows let the caller send, whatever the limit above says: by
        // default most of a megabyte for each connection and each request on it.
        var window = (int)Math.Clamp(limits.MaxBufferedBytesPerConnection, LeastHttp2Window, int.MaxValue);
        kestrelLimits.Http2.InitialConnectionWindowSize = window;
        kestrelLimits.Http2.InitialStreamWindowSize = window;
        kestrelLimits.Http2.MaxStreamsPerConnection = limits.MaxStreamsPerConnection;
        kestrelLimits.MinRequestBodyDataRate = new(limits.MinBodyBytesPerSecond, limits.BodyGracePeriod);
        kestrelLimits.MinResponseDataRate = new(limits.MinAnswerBytesPerSecond, limits.AnswerGracePeriod);
    }

    /// <summary>
    /// What the transport reads from a socket ahead of TLS, which left alone would be a megabyte of each connection
    /// whose request waits for its turn, and how many connections the listening socket queues.
    /// </summary>
    internal static void ApplyTo(this ServerLimits limits, SocketTransportOptions sockets)
    {
        sockets.MaxReadBufferSize = Math.Max(limits.MaxBufferedBytesPerConnection, limits.MaxHeaderBytes);
        sockets.Backlog = limits.ListenBacklog;
    }

    /// <summary>
    /// Turns away the connections of an address that has too many open, before any work is done for them, lets each
    /// address make only so many TLS handshakes at once, and keeps count of the connections that wait.
    /// </summary>
    internal static void ApplyTo(this ServerLimits limits, ListenOptions listener, HttpsConnectionAdapterOptions https)
    {
        var limiters = listener.ApplicationServices.GetRequiredService<CallerLimiters>();
        listener.Use(next =>
            async connection =>
            {
                var address = Callers.AddressOf(connection.RemoteEndPoint);
                using var hold = ConnectionHold.Take(limiters, connection, address);
                if (hold is null)
                    return;
                var open = hold.Tracked;
                StuckOutput.Watch(connection, limits, limiters.Time, limiters.Idle.Abused);
                // Before the handshake a connection holds only its socket, so one that waits for its address's turn
                // may wait: under pressure the closing of idle connections takes the crowd's first.
                if (
                    !await open.AwaitHandshakeAsync(
                        limiters.HandshakesBegun.AcquireAsync(address, 1, connection.ConnectionClosed)
                    )
                )
                    return;
                var turns = limiters.HandshakeTurnsOf(address);
                var use = new HandshakeUse(address, limits.HandshakeTimeout, limiters.Time);
                connection.Features.Set(use);
                HandshakeWork.Install(
                    connection,
                    async (again, timeout) =>
                    {
                        open.Heard();
                        using var either = CancellationTokenSource.CreateLinkedTokenSource(
                            timeout,
                            connection.ConnectionClosed
                        );
                        var lane = again ? limiters.HandshakeRetriesOf(address) : turns;
                        return await open.AwaitWorkAsync(use.Note(lane, lane.AcquireAsync(address, 1, either.Token)));
                    },
                    open.EndWork
                );
                // A turn still held when the handshake fails goes back with the connection's other places.
                await next(connection);
            }
        );
        https.HandshakeTimeout = limits.HandshakeTimeout;
        listener.UseHttps(https);
        listener.Use(next =>
            connection =>
            {
                limiters.Idle.Handshaken(connection);
                ControlFrames.Install(connection, limits, limiters.Time, limiters.Idle.Abused);
                return next(connection);
            }
        );
    }

    /// <summary>Registers the limiters and the rate limiter, once, with every policy of the server.</summary>
    /// <param name="isPlayer">Whether an address is one of the server's own players, whom the limiters serve first.</param>
    /// <param name="isFounder">Whether an address is one of the server's founders', whose handshakes go apart.</param>
    internal static void AddLimits(
        this IServiceCollection services,
        ServerOptions options,
        Func<IPAddress, bool> isPlayer,
        Func<IPAddress, bool> isFounder
    )
    {
        var limits = options.Limits;
        // The container disposes the limiters, and the timers that forget idle addresses, with the server.
        services.AddSingleton(_ => new CallerLimiters(options, isPlayer, isFounder));
        services.AddRateLimiter(_ => { });
        services
            .AddOptions<RateLimiterOptions>()
            .Configure<CallerLimiters>(
                (options, limiters) =>
                {
                    options.GlobalLimiter = limiters.Requests;
                    options.RejectionStatusCode = StatusCodes.Status503ServiceUnavailable;
                    options.OnRejected = (rejected, _) => new(Refuse(rejected.HttpContext));
                    AddressLimits.AddPolicies(options, limits);
                }
            );
    }

    /// <summary>
    /// After routing, so that an endpoint's own limits apply too. A body is read before the request takes its place
    /// in flight, and its answer is sent after both have gone, so that a slow sender or taker holds up no one else.
    /// </summary>
    internal static void UseLimits(IApplicationBuilder app)
    {
        var limiters = app.ApplicationServices.GetRequiredService<CallerLimiters>();
        app.Use(TakeTurns)
            .Use(limiters.Work.Count)
            .Use(limiters.Idle.Track)
            .Use(limiters.Answers.Send)
            .Use(limiters.Intake.Read)
            .UseRateLimiter();
    }

    // Kestrel serves the requests that an HTTP/1.1 caller wrote ahead one after another, on the same thread for as long
    // as each is answered at once; a connection with hundreds buffered would hold a thread for all of them while every
    // other connection's work waits in the thread pool's queue. Each request first goes to the back of that queue.
    internal static async Task TakeTurns(HttpContext context, RequestDelegate next)
    {
        context.Features.Get<HandshakeUse>()?.Used();
        await Task.Yield();
        await next(context);
    }

    // A refused HTTP/1.1 caller may have written many requests ahead, which Kestrel would read and answer one by one,
    // each before any other caller's; closing the connection drops them unread.
    static Task Refuse(HttpContext context)
    {
        if (!HttpProtocol.IsHttp2(context.Request.Protocol) && !HttpProtocol.IsHttp3(context.Request.Protocol))
            context.Response.Headers.Connection = "close";
        return Busy.ExecuteAsync(context);
    }

    public static IResult Busy { get; } =
        Exchange.Error(StatusCodes.Status503ServiceUnavailable, ServerCode.InternalError, "The server is busy.");

    internal sealed class CallerLimiters : IDisposable
    {
        public CallerLimiters(
            ServerOptions options,
            Func<IPAddress, bool>? isPlayer = null,
            Func<IPAddress, bool>? isFounder = null
        )
        {
            var limits = options.Limits;
            Time = options.Time;
            this.isFounder = isFounder ?? (static _ => false);
            AllConnections = new ConcurrencyLimiter(Queue(limits.MaxConnections, 0));
            Connections = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
                RateLimitPartition.GetConcurrencyLimiter(address, _ => Queue(limits.MaxConnectionsPerAddress, 0))
            );
            // Each address's own rate first, so that what it asks for beyond it never waits for a place in flight.
            requestRate = PartitionedRateLimiter.Create<HttpContext, IPAddress>(context =>
                RateLimitPartition.GetTokenBucketLimiter(
                    context.RemoteAddress(),
                    _ => limits.RequestsPerAddress.Bucket()
                )
            );
            places = new FairPlaces(limits, options.Time, isPlayer);
            Requests = PartitionedRateLimiter.CreateChained(requestRate, places);
            Intake = new BodyIntake(options);
            Answers = new AnswerSending(options);
            Idle = new IdleConnections(limits, options.Time, isPlayer);
            Work = new WorkTrim(options.Time, limits);
            HandshakeTurns = new FairTurns(HandshakeShares(limits), options.Time, isPlayer);
            FoundersHandshakeTurns = new FairTurns(FoundersHandshakeShares(limits), options.Time);
            HandshakeRetries = new FairTurns(HandshakeShares(limits) with { PerSecond = null }, options.Time, isPlayer);
            // Closed under pressure, a crowd opens its connections again at once. An address beyond its own rate, or
            // with as many handshakes in progress as it may have, waits apart.
            handshakeRate = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
                RateLimitPartition.GetTokenBucketLimiter(
                    address,
                    _ => limits.HandshakesPerAddress.Bucket(waiting: limits.MaxConnectionsPerAddress)
                )
            );
            handshakesInProgress = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
                RateLimitPartition.GetConcurrencyLimiter(
                    address,
                    _ => Queue(limits.MaxHandshakesPerAddress, limits.MaxConnectionsPerAddress)
                )
            );
            HandshakesBegun = PartitionedRateLimiter.CreateChained(handshakeRate, handshakesInProgress);
        }

        /// <summary>
        /// How the server's handshake work is shared out. A turn lately had weighs on its address for longer than a
        /// crowd's connections wait for their handshake, so that a crowd that comes back as soon as it is closed goes
        /// behind a newcomer. One whose connection never went on to a request weighs for minutes, so that a crowd of
        /// thousands of addresses, each coming back only now and then, still goes behind a device. One whose
        /// connection went on to a request weighs so little that a device that connects again for each call, twice a
        /// second, weighs less than a turn more than a newcomer, and so waits its turn among the newcomers in the order
        /// it came, however many of them keep coming; no less than them, so that a crowd that uses its handshakes and
        /// comes back at once goes behind. One that connects again as often as its address may begin a handshake waits
        /// behind newcomers for one step of that rate at most, within which it could not have come again, then among
        /// them in the order it came: a crowd of fresh addresses, each as light as a newcomer, that keeps hundreds of
        /// hellos waiting would otherwise hold each of its calls back a second. Nor is its hello shed from a full queue
        /// of such a crowd's for a newcomer: a crowd that knocks thousands of times a second would shed it at once,
        /// with each of its calls. At most half the turns go to one
        /// address, so that none holds them all. A player's address that has let more handshakes come to nothing
        /// lately than a device ever does waits among the others: a crowd that made accounts of its own and floods
        /// from their addresses would otherwise go before every stranger, a device that has not played yet and the
        /// newcomers among them.
        /// </summary>
        internal static FairTurns.Shares HandshakeShares(ServerLimits limits) =>
            new(
                limits.MaxHandshakes,
                Math.Max(1, limits.MaxHandshakes / 2),
                limits.MaxHandshakesPerAddress,
                limits.MaxQueuedHandshakes,
                Memory: HandshakeMemory,
                PerSecond: limits.HandshakesPerSecond,
                Used: UsedHandshake,
                Wasted: WastedHandshakeMemory,
                Alike: 0.75,
                Light: UsedHandshakesAtMost(limits.HandshakesPerAddress.Period) + 0.25,
                LightWait: limits.HandshakesPerAddress.Period,
                PlayerAtMost: PlayersHandshakesAtMost
            );

        /// <summary>
        /// The founders' handshakes, apart: a crowd can make accounts of its own and enter them from a thousand
        /// addresses, each then as much a player as the owner's and as light, and with one hello each waiting they
        /// would keep the owner's behind all of theirs, a second or more at every connection. What it cannot make is an
        /// account older than the owner's. The founders' addresses are a few at most, so one more turn at a time, with
        /// no bound of rate, is all they take beside the others' turns; each address still begins its handshakes no
        /// faster than its own rate lets it.
        /// </summary>
        internal static FairTurns.Shares FoundersHandshakeShares(ServerLimits limits) =>
            HandshakeShares(limits) with
            {
                Turns = 1,
                TurnsPerAddress = 1,
                PerSecond = null,
            };

        static readonly TimeSpan HandshakeMemory = TimeSpan.FromSeconds(15);
        static readonly TimeSpan WastedHandshakeMemory = TimeSpan.FromMinutes(5);
        const double UsedHandshake = 1.0 / 64;

        // A device that begins handshakes as often as its address may, and uses each, has had less than two turns
        // lately; one whose handshakes were cut now and then, a few more. An address that has let more than this come
        // to nothing in the last minutes floods, whoever's it is.
        const double PlayersHandshakesAtMost = 16;

        // What an address has had lately at most, in turns, that begins a handshake every period, as often as it may,
        // and uses each: a 64th each, halving over the lane's memory. With no bound of rate, one a second.
        static double UsedHandshakesAtMost(TimeSpan period) =>
            UsedHandshake
            / (1 - Math.Pow(0.5, (period > TimeSpan.Zero ? period : TimeSpan.FromSeconds(1)) / HandshakeMemory));

        readonly Func<IPAddress, bool> isFounder;
        readonly PartitionedRateLimiter<IPAddress> handshakesInProgress;
        readonly PartitionedRateLimiter<IPAddress> handshakeRate;
        readonly PartitionedRateLimiter<HttpContext> requestRate;
        readonly FairPlaces places;

        /// <summary>The server's clock, which every limit that waits or fades keeps time by.</summary>
        public TimeProvider Time { get; }

        /// <summary>The open connections of all addresses together.</summary>
        public ConcurrencyLimiter AllConnections { get; }

        /// <summary>The open connections of each address.</summary>
        public PartitionedRateLimiter<IPAddress> Connections { get; }
        public PartitionedRateLimiter<HttpContext> Requests { get; }
        public BodyIntake Intake { get; }
        public AnswerSending Answers { get; }
        public IdleConnections Idle { get; }

        /// <summary>Gives back what a burst of requests left behind.</summary>
        public WorkTrim Work { get; }

        /// <summary>The handshakes that each address begins and has in progress.</summary>
        public PartitionedRateLimiter<IPAddress> HandshakesBegun { get; }

        /// <summary>The server's work on handshakes, of all addresses together, shared out by address.</summary>
        public PartitionedRateLimiter<IPAddress> HandshakeWork => HandshakeTurns;

        public FairTurns HandshakeTurns { get; }

        /// <summary>The founders' turns of handshake work, beside the others'.</summary>
        public FairTurns FoundersHandshakeTurns { get; }

        /// <summary>The turns of handshake work that the address's handshakes wait for.</summary>
        public FairTurns HandshakeTurnsOf(IPAddress address) =>
            isFounder(address) ? FoundersHandshakeTurns : HandshakeTurns;

        /// <summary>
        /// The turns of the hellos said again, after the server asked for another key, as many as the first hellos'
        /// and shared out so, but in a line of their own with no bound of rate: each comes after a first hello's turn,
        /// so they come no faster than those, and a device whose TLS asks with a key that the server does not take
        /// waits for a turn once among a crowd's first hellos, not twice.
        /// </summary>
        public FairTurns HandshakeRetries { get; }

        /// <summary>The turns that the address's hellos said again wait for: the founders' own, as their first.</summary>
        public FairTurns HandshakeRetriesOf(IPAddress address) =>
            isFounder(address) ? FoundersHandshakeTurns : HandshakeRetries;

        public static ConcurrencyLimiterOptions Queue(int permits, int waiting) =>
            new()
            {
                PermitLimit = permits,
                QueueLimit = waiting,
                QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
            };

        public void Dispose()
        {
            AllConnections.Dispose();
            Connections.Dispose();
            HandshakesBegun.Dispose();
            handshakesInProgress.Dispose();
            handshakeRate.Dispose();
            HandshakeTurns.Dispose();
            FoundersHandshakeTurns.Dispose();
            HandshakeRetries.Dispose();
            Idle.Dispose();
            Requests.Dispose();
            requestRate.Dispose();
            places.Dispose();
            Intake.Dispose();
            Answers.Dispose();
            Work.Dispose();
        }
    }
}

/// <summary>Lets an endpoint take a larger body than a web API call.</summary>
sealed record BodyLimit(long? MaxRequestBodySize) : IRequestSizeLimitMetadata;

static class BodyLimitExtensions
{
    public static TBuilder WithBodyLimit<TBuilder>(this TBuilder endpoint, long bytes)
        where TBuilder : IEndpointConventionBuilder => endpoint.WithMetadata(new BodyLimit(bytes));
}

/// <summary>
/// The turn of handshake work that a connection had, the last of its hellos', which weighs on its address less once a
/// request comes on it, or at once when it came after waiting for more than three quarters of the handshake's time.
/// </summary>
/// <remarks>
/// A turn that comes so late may be cut by the handshake's time-out however quickly its caller goes on, and is no
/// waste of the caller's: counted as one, it would weigh on a device for minutes, and under a crowd of fresh
/// addresses, each weighing nothing, keep every one of its handshakes behind theirs until it timed out again. Only
/// the wait for the turn counts, not the caller's own before its hello was whole, which a crowd could draw out to have
/// its turns come late on purpose.
/// </remarks>
sealed class HandshakeUse(IPAddress address, TimeSpan timeout, TimeProvider time)
{
    // The lane of the last turn, and when it was given.
    (FairTurns Lane, long At)? taken;
    int used;

    /// <summary>Keeps when the turn was given, and by which lane.</summary>
    public async ValueTask<RateLimitLease> Note(FairTurns lane, ValueTask<RateLimitLease> turn)
    {
        var askedAt = time.GetTimestamp();
        var lease = await turn;
        // A turn for a second hello, which the server asked for: the first came to that, not to nothing.
        Used();
        taken = FairTurns.Taken(lease) is { } at ? (lane, at) : null;
        Volatile.Write(ref used, 0);
        if (taken is { } given && time.GetElapsedTime(askedAt, given.At) > timeout - timeout / 4)
            Used();
        return lease;
    }

    /// <summary>A request has come on the connection; the first tells the turns.</summary>
    public void Used()
    {
        if (taken is { } turn && Interlocked.Exchange(ref used, 1) == 0)
            turn.Lane.MarkUsed(address, turn.At);
    }
}

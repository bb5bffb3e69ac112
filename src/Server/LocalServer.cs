using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>Everything that the game reaches over the network, behind one HTTPS port.</summary>
public sealed class LocalServer : IAsyncDisposable
{
    readonly ScriptReleases releases;
    readonly GameServer game;
    readonly HangUps hangUps;
    readonly CallerLine failures;
    WebApplication? app;

    LocalServer(ServerOptions options)
    {
        Options = options with { Limits = OpenSockets.Fitted(options.Limits) };
        // Before the process makes its first TLS context.
        KeyAgreement.Restrict();
        OwnerOnly.Folder(Options.DataDirectory);
        Certificate = ServerCertificate.LoadOrCreate(Options.DataDirectory, Options.Address);
        Database = new Database(Path.Combine(Options.DataDirectory, "server.db"));
        Accounts = new Accounts(Database, Options);
        KnownAddresses = new KnownAddresses(Database, Options.Limits, Time);
        Players = new Players(Database, Accounts);
        Uploads = new UploadedOperations(Database);
        Statistics = new Statistics(Database);
        Notifications = new Notifications(Database, Time);
        releases = new ScriptReleases(Database, Options);
        // What the rules log while they replay an upload is the uploader's to cause.
        var rules = new CallerLine(Options);
        var replayer = new Replayer(releases, line => rules.Write(others => line + others), Options.Limits);
        game = new GameServer(this, replayer);
        hangUps = new HangUps(Options);
        failures = new CallerLine(Options);
        RefusedUploads = new CallerLine(Options);
        ResentUploads = new CallerLine(Options);
    }

    public ServerOptions Options { get; }

    /// <summary>The log of uploads whose operations were refused, each kind of line bounded on its own.</summary>
    internal CallerLine RefusedUploads { get; }

    /// <summary>The log of uploads that a copy of a device's data makes of other operations under used numbers.</summary>
    internal CallerLine ResentUploads { get; }

    /// <summary>The services of the running web host, to see how it was configured.</summary>
    internal IServiceProvider Services =>
        app?.Services ?? throw new InvalidOperationException("The server is not listening.");
    public TimeProvider Time => Options.Time;

    /// <summary>What a client must trust as an extra root.</summary>
    public X509Certificate2 Certificate { get; }
    public Database Database { get; }
    public Accounts Accounts { get; }

    /// <summary>The addresses that each account was entered from, which are the server's own players.</summary>
    internal KnownAddresses KnownAddresses { get; }
    public Players Players { get; }
    internal UploadedOperations Uploads { get; }
    internal Statistics Statistics { get; }
    public Notifications Notifications { get; }

    /// <summary>The root as this machine reaches it, ending with "/".</summary>
    public Uri Url { get; private set; } = null!;

    /// <summary>The base of a zone's web API and script updates, ending with "/".</summary>
    public string BaseUrl(string zone) => new Uri(Url, $"{Exchange.ZonePrefix}{zone}/").AbsoluteUri;

    /// <summary>How often the rules folder has been read and hashed.</summary>
    internal int RulesFolderReads => releases.FolderReads;

    /// <summary>The bytes that the server's interpreters hold after a full collection.</summary>
    public long CollectedScriptHeapBytes() => game.CollectedScriptHeapBytes();

    /// <summary>Returns once the server listens and answers without delay.</summary>
    public static async Task<LocalServer> StartAsync(ServerOptions options)
    {
        var server = new LocalServer(options);
        try
        {
            await server.ListenOnKeptPortAsync();
            await server.WarmUpAsync();
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopListeningAsync();
        game.Dispose();
        releases.Dispose();
        Database.Dispose();
    }

    // Clients cache the address, so the port changes only when it must.
    async Task ListenOnKeptPortAsync()
    {
        var portFile = Path.Combine(Options.DataDirectory, "port");
        ushort.TryParse(File.Exists(portFile) ? File.ReadAllText(portFile) : "", out var keptPort);
        try
        {
            await ListenAsync(Options.Port ?? keptPort);
        }
        catch (IOException) when (Options.Port is null)
        {
            await StopListeningAsync();
            await ListenAsync(0);
        }
        KeptFile.Write(portFile, Url.Port.ToString(CultureInfo.InvariantCulture));
    }

    async Task ListenAsync(int port)
    {
        var https = new HttpsConnectionAdapterOptions { ServerCertificate = Certificate };
        var builder = WebApplication.CreateEmptyBuilder(new() { ContentRootPath = AppContext.BaseDirectory });
        var listening = new OpenSockets.ListeningSockets();
        builder
            .Services.AddRoutingCore()
            .AddSingleton<IHostLifetime, EmbeddedLifetime>()
            .AddLimits(Options, KnownAddresses.IsPlayer, KnownAddresses.IsFounder);
        builder
            .WebHost.UseKestrelCore()
            .UseSockets(sockets =>
            {
                Options.Limits.ApplyTo(sockets);
                sockets.CreateBoundListenSocket = listening.Make;
            })
            .ConfigureKestrel(kestrel =>
            {
                Options.Limits.ApplyTo(kestrel);
                kestrel.Listen(Options.Address, port, listener => Options.Limits.ApplyTo(listener, https));
            });
        // After Kestrel's own, so that its transport takes this one, and Kestrel this transport.
        builder.Services.AddSingleton<IMemoryPoolFactory<byte>>(new BufferPool(Options.Limits));
        builder
            .Services.AddSingleton(services => new OpenSockets(
                ActivatorUtilities.CreateInstance<SocketTransportFactory>(services),
                OpenSockets.Bound(Options.Limits),
                services.GetRequiredService<LimitWiring.CallerLimiters>().Idle.TurnsAway,
                listening
            ))
            .AddSingleton<IConnectionListenerFactory>(services => services.GetRequiredService<OpenSockets>());

        app = builder.Build();
        app.Use(AnswerFailures).Use(Exchange.SplitOffZone).UseRouting();
        LimitWiring.UseLimits(app);
        MapEndpoints(app);
        await app.StartAsync();

        var host = ServerCertificate.IsWildcard(Options.Address) ? IPAddress.Loopback : Options.Address;
        Url = new Uri($"https://{new IPEndPoint(host, new Uri(app.Urls.First()).Port)}/");
    }

    void MapEndpoints(WebApplication routes)
    {
        routes.MapPost("/", game.Post).WithBodyLimit(Options.Limits.MaxUploadBytes);
        routes.MapGet("/api/qx/serverinfo", ServerInfo);
        routes.MapPut("/api/qx/log/upload", new LogUploads(this).Put).WithBodyLimit(Options.Limits.MaxLogBytes);
        releases.Map(routes);
        new Patches(Options.DataDirectory).Map(routes);
        WebApi.Map(routes, this);
    }

    // The game server is this one, at the address that the client's connection reached. The Host header is the
    // caller's to choose, so it names nothing here.
    static IResult ServerInfo(HttpContext context)
    {
        var (host, port) = Exchange.ReachedAt(context);
        return Results.Json(new { code = 0, data = new { address = host, port } });
    }

    /// <summary>Whether a link leads to this server, under a name that its certificate holds.</summary>
    internal bool IsOwn(Uri link) =>
        link.Scheme == Uri.UriSchemeHttps && link.Port == Url.Port && Certificate.MatchesHostname(link.IdnHost);

    async Task AnswerFailures(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            await Exchange.Error(e.StatusCode, ServerCode.BadRequest, e.Message).ExecuteAsync(context);
        }
        catch (Exception e) when (HangUps.Ended(context, e))
        {
            hangUps.Count(context);
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            failures.Write(others => $"{CallerLine.Shown(context.Request)} failed{others}: {e}");
            await Exchange
                .Error(StatusCodes.Status500InternalServerError, ServerCode.InternalError, "The server failed.")
                .ExecuteAsync(context);
        }
    }

    // The first request builds the routes and compiles the TLS code, which can outlast a client's shortest time-out.
    async Task WarmUpAsync()
    {
        var handler = new SocketsHttpHandler { UseProxy = false };
        handler.SslOptions.CertificateChainPolicy = new()
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            CustomTrustStore = { Certificate },
            RevocationMode = X509RevocationMode.NoCheck,
        };
        using var client = new HttpClient(handler);
        await client.GetStringAsync(new Uri(Url, "api/qx/serverinfo"));
    }

    async Task StopListeningAsync()
    {
        if (Interlocked.Exchange(ref app, null) is not { } running)
            return;
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await running.StopAsync(patience.Token);
        await running.DisposeAsync();
    }

    /// <summary>Leaves Ctrl+C and the termination signals to the program that the server runs in.</summary>
    sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

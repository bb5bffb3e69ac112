/*
 * Runs the game on an open stage and takes it down again. The constructor first trusts any
 * configured root certificate; if the settings name no server, it starts a local one and points
 * the SDK settings at it. Only then does the startup run. Dispose goes the other way: game first,
 * then the server it may be using.
 */
using Tarnby.Engine;
using Tarnby.Game;
using Tarnby.Server;

namespace Tarnby.Desktop;

/// <summary>The game on an open stage, with the simulated phone and, unless the settings name another, its own server.</summary>
public sealed class Application : IDisposable
{
    private readonly ServerOptions serverOptions;

    public Application(Settings settings, Action<string> serverLog)
    {
        serverOptions = new(Path.Combine(Stage.Platform.DataDirectory, "server"))
        {
            Time = Time.Clock,
            Log = serverLog,
        };
        var sdk = settings.Sdk;
        if (settings.Certificate is { } root)
            Http.TrustRoot(root);
        if (sdk.Servers.Count == 0)
        {
            var server = StartServer();
            sdk = sdk.OnServer(server.Url.AbsoluteUri, server.BaseUrl);
            Http.TrustRoot(server.Certificate);
        }
        Startup.Run(sdk, SimulatedPhone.Create());
    }

    /// <summary>Null while it does not run.</summary>
    public LocalServer? Server { get; private set; }

    /// <summary>
    /// Blocks until the server is up. Task.Run keeps the start's continuations off the calling
    /// thread, which is blocked meanwhile.
    /// </summary>
    public LocalServer StartServer() =>
        Server ??= Task.Run(() => LocalServer.StartAsync(serverOptions)).GetAwaiter().GetResult();

    public void StopServer()
    {
        if (Server is { } running)
            Task.Run(() => running.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        // Lets a later StartServer start a new one, with the same options.
        Server = null;
    }

    public void Dispose()
    {
        Startup.Stop();
        StopServer();
    }
}

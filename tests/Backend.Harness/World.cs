using System.Diagnostics;
using Tarnby.Engine;
using Tarnby.Server;

namespace Tarnby.Backend.Harness;

/// <summary>A real server with one account, a clock that it shares with the devices, and a folder for all of them.</summary>
public sealed class World : IDisposable
{
    private LocalServer? server;

    /// <param name="loader">The whole rules as one module; without it, the game's own.</param>
    /// <param name="ownRules">Whether the game's rules are copied, so that <see cref="ChangeRules"/> can change them.</param>
    /// <param name="limits">What callers may cost the server; without it, the server's own defaults.</param>
    public World(string? loader = null, bool ownRules = false, ServerLimits? limits = null)
    {
        Limits = limits ?? new();
        if (loader is not null || ownRules)
        {
            var shared = RulesDirectory;
            RulesDirectory = Directory.CreateDirectory(Path.Combine(Root, "rules")).FullName;
            foreach (var module in ownRules ? Directory.GetFiles(shared, "*.lua") : [])
                File.Copy(module, Path.Combine(RulesDirectory, Path.GetFileName(module)));
        }
        if (loader is not null)
            WriteModule("loader", loader);
        StartServer();
        Engine.Http.TrustRoot(Server.Certificate);
        var user = Server.Accounts.CreateUser();
        var player = Server.Accounts.PlayerOf(user, Device.Zone);
        Account = new(Server.Url.AbsoluteUri, user, player, Server.Accounts.IssueToken(player));
    }

    public string Root { get; } = Directory.CreateTempSubdirectory("tarnby-").FullName;
    public string RulesDirectory { get; } = Path.Combine(AppContext.BaseDirectory, "rules");
    public string ServerDirectory => Path.Combine(Root, "server");
    public DrivenClock Clock { get; } = new(DateTimeOffset.UtcNow);
    public ServerLimits Limits { get; }
    public Account Account { get; }
    public List<string> ServerLog { get; } = [];
    public LocalServer Server => server ?? throw new InvalidOperationException("The server is stopped.");
    public Protocol.Player ServerPlayer => Server.Players.Find(Account.Pid)!;

    public void StartServer()
    {
        var options = new ServerOptions(ServerDirectory)
        {
            RulesDirectory = RulesDirectory,
            Time = Clock,
            Log = line =>
            {
                lock (ServerLog)
                    ServerLog.Add(line);
            },
            Limits = Limits,
        };
        server = Task.Run(() => LocalServer.StartAsync(options)).Result;
    }

    public void StopServer()
    {
        if (server is { } running)
            Task.Run(() => running.DisposeAsync().AsTask()).Wait();
        server = null;
        // The next server listens where this one did; a device must not send to it on a connection this one closed.
        Engine.Http.DropConnections();
    }

    /// <summary>Writes a module of the rules, which a running server then offers as a new version.</summary>
    public void WriteModule(string name, string source) =>
        Publish(() => File.WriteAllText(Path.Combine(RulesDirectory, name + ".lua"), source));

    /// <summary>Changes the rules without changing the game, so that the server publishes them as a new version.</summary>
    public void ChangeRules(string note) =>
        Publish(() => File.AppendAllText(Path.Combine(RulesDirectory, "config.lua"), $"\n-- {note}\n"));

    // A running server hears of a change to its rules on a thread of its own, which a busy machine may hold up for a
    // while: the change is made, then waited for in real time, until the server offers it, so that a device that asks
    // next, however soon in its own time, finds it.
    private void Publish(Action change)
    {
        var before = server is null ? null : Versions();
        change();
        if (before is null)
            return;
        var waited = Stopwatch.StartNew();
        while (Versions() == before)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("The server did not offer the changed rules as a new version.");
            Thread.Sleep(10);
        }
    }

    private string Versions() =>
        Engine.Http.SendBlocking(HttpRequest.Get(Server.BaseUrl(Device.Zone) + "luaupdate/tarnby/version")).Text;

    /// <summary>Switches a device on; one at a time. The same name finds the same data again.</summary>
    public Device Open(string name = "phone") => new(Path.Combine(Root, name), Clock, Account);

    /// <summary>A device that has logged in and has nothing left to upload.</summary>
    public Device Play(string name = "phone")
    {
        var device = Open(name);
        device.Start();
        device.Sync();
        return device;
    }

    public void Dispose()
    {
        StopServer();
        Directory.Delete(Root, recursive: true);
    }
}

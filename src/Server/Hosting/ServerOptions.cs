using System.Net;

namespace Tarnby.Server;

/// <param name="DataDirectory">Holds the server's database, certificate, port, patches and uploaded logs.</param>
public sealed record ServerOptions(string DataDirectory)
{
    /// <summary>The address to listen on. Other devices reach the server only on one that is not loopback.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Null for the port of the last run, or any free one when that is taken.</summary>
    public int? Port { get; init; }

    /// <summary>The folder of Lua modules that the server publishes.</summary>
    public string RulesDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "rules");

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>What callers may cost the server in connections, requests, memory and disk.</summary>
    public ServerLimits Limits { get; init; } = new();

    /// <summary>Hears, on any thread, of failures and of operations that the server turned down.</summary>
    public Action<string> Log { get; init; } = Console.Error.WriteLine;
}

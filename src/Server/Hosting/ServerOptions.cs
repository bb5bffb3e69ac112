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

    /// <summary>Hears, on any thread, of failures and of operations that the server turned down.</summary>
    public Action<string> Log { get; init; } = Console.Error.WriteLine;

    /// <summary>
    /// Requests that can make an account (guests, sign-ups and social logins) that one remote address may send: a
    /// burst, then one each period. Enough for a family behind one router reinstalling now and then.
    /// </summary>
    public AddressLimit AccountsPerAddress { get; init; } = new(20, TimeSpan.FromMinutes(3));

    /// <summary>Verification codes that one remote address may ask for. Every one becomes a line of the outbox.</summary>
    public AddressLimit CodesPerAddress { get; init; } = new(10, TimeSpan.FromMinutes(1));

    /// <summary>
    /// Password hashes computed at once. Each holds a core for tens of milliseconds on purpose, so logins queue for these
    /// while game uploads go on.
    /// </summary>
    public int ConcurrentPasswordHashes { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>
    /// Wrong passwords for one account from one remote address before its next guess must wait. The wait starts at
    /// <see cref="FirstLoginPause"/> and doubles with each further wrong one, up to <see cref="LongestLoginPause"/>.
    /// A right password clears the count; the owner on another address is never held up.
    /// </summary>
    public int FreeLoginFailures { get; init; } = 5;

    public TimeSpan FirstLoginPause { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan LongestLoginPause { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>The outbox of verification codes is set aside as "outbox.old.txt" when it grows past this.</summary>
    public long MaxOutboxBytes { get; init; } = 1 << 20;
}

/// <summary>A burst of <paramref name="Permits"/> requests, then one more each <paramref name="Period"/>.</summary>
public sealed record AddressLimit(int Permits, TimeSpan Period);

using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Tarnby.Server;

/// <summary>
/// Takes a caller's socket from the listening queue only while the server holds fewer than
/// <see cref="ServerLimits.MaxOpenSockets"/>, each from when it is taken until it has closed. Every socket is a file
/// of the process, and a process with no file left cannot start a thread, which ends it; a crowd whose connections
/// are closed at once comes back faster than they close, however few of them the server keeps. Past the bound the
/// crowd's connections and the others' wait in the kernel's queue as they would for a slow server.
/// </summary>
/// <remarks>
/// A socket of an address that <c>turnsAway</c> names is closed as soon as it is taken, before Kestrel makes a
/// connection of it: a crowd turned away comes back at once, thousands of times a second, and each time would cost
/// the server a connection set up, run through its first checks and torn down, on the same threads as a device's.
/// </remarks>
/// <param name="turnsAway">Whether a newcomer of an address is turned away before anything is done for it.</param>
sealed class OpenSockets(IConnectionListenerFactory transport, int most, Func<IPAddress, bool>? turnsAway = null)
    : IConnectionListenerFactory,
        IConnectionListenerFactorySelector
{
    // What the process keeps for its own files: the database and its journal, logs, rules, the runtime's.
    const int OwnFiles = 1024;

    readonly SemaphoreSlim room = new(most, most);
    int held;
    long turnedAway;

    /// <summary>The sockets taken and not yet closed, now.</summary>
    internal int Held => Volatile.Read(ref held);

    /// <summary>The sockets closed as soon as they were taken, all told.</summary>
    internal long TurnedAway => Interlocked.Read(ref turnedAway);

    /// <summary>
    /// What the server holds at most when not told: twice <see cref="ServerLimits.MaxConnections"/>, so that a
    /// newcomer is still taken to be weighed at a full door, within the files that the process may open less its own.
    /// </summary>
    public static int Bound(ServerLimits limits) =>
        limits.MaxOpenSockets
        ?? (int)Math.Clamp(Math.Min(2L * limits.MaxConnections, FileLimit() - OwnFiles), 64, int.MaxValue);

    /// <summary>
    /// The limits with the connections kept within half the sockets that the server holds, and those past which some
    /// are closed in proportion: a door that is full before its connections are would take no newcomer to weigh, and
    /// one caller's idle connections would keep everyone else out.
    /// </summary>
    public static ServerLimits Fitted(ServerLimits limits)
    {
        var sockets = Bound(limits);
        var connections = Math.Max(1, Math.Min(limits.MaxConnections, sockets / 2));
        if (connections == limits.MaxConnections)
            return limits with { MaxOpenSockets = sockets };
        var closing = (long)limits.IdleClosingConnections * connections / limits.MaxConnections;
        return limits with
        {
            MaxOpenSockets = sockets,
            MaxConnections = connections,
            IdleClosingConnections = (int)Math.Max(1, closing),
        };
    }

    // The files that the process may open, as the system says; the runtime raises it as far as it may at start. Where
    // the system keeps no such limit, or does not say, none.
    static long FileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                    return long.TryParse(
                        line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0],
                        NumberStyles.None,
                        CultureInfo.InvariantCulture,
                        out var limit
                    )
                        ? limit
                        : long.MaxValue;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return long.MaxValue;
    }

    public bool CanBind(EndPoint endpoint) =>
        transport is not IConnectionListenerFactorySelector selector || selector.CanBind(endpoint);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken) =>
        new Listener(await transport.BindAsync(endpoint, cancellationToken), this, turnsAway);

    void Closed()
    {
        Interlocked.Decrement(ref held);
        room.Release();
    }

    // The listener waits for room before it takes the next socket, so that no more than the bound are ever open; once
    // unbound, it waits no more, so that a server whose sockets are all held still stops at once.
    sealed class Listener(IConnectionListener socket, OpenSockets sockets, Func<IPAddress, bool>? turnsAway)
        : IConnectionListener
    {
        readonly CancellationTokenSource unbound = new();

        public EndPoint EndPoint => socket.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                using (var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, unbound.Token))
                    try
                    {
                        await sockets.room.WaitAsync(either.Token);
                    }
                    catch (OperationCanceledException) when (unbound.IsCancellationRequested)
                    {
                        return null;
                    }
                ConnectionContext? connection = null;
                try
                {
                    connection = await socket.AcceptAsync(cancellationToken);
                }
                finally
                {
                    if (connection is null)
                        sockets.room.Release();
                }
                if (connection is null)
                    return null;
                Interlocked.Increment(ref sockets.held);
                connection.ConnectionClosed.UnsafeRegister(static sockets => ((OpenSockets)sockets!).Closed(), sockets);
                if (turnsAway?.Invoke(Callers.AddressOf(connection.RemoteEndPoint)) != true)
                    return connection;
                Interlocked.Increment(ref sockets.turnedAway);
                connection.Abort();
                // Its end is the transport's to wait for; the next socket is not.
                _ = connection.DisposeAsync().AsTask();
            }
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            await unbound.CancelAsync();
            await socket.UnbindAsync(cancellationToken);
        }

        public async ValueTask DisposeAsync()
        {
            await unbound.CancelAsync();
            await socket.DisposeAsync();
            unbound.Dispose();
        }
    }
}

using System.Globalization;
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Tarnby.Server;

/// <summary>
/// Takes a caller's socket from the listening queue only while the server holds fewer than
/// <see cref="ServerLimits.MaxOpenSockets"/>, each from when it is taken until it has closed. Every socket is a file
/// of the process, and a process with no file left cannot start a thread, which ends it; a crowd whose connections
/// are closed at once comes back faster than they close, however few of them the server keeps. Past the bound the
/// crowd's connections and the others' wait in the kernel's queue as they would for a slow server.
/// </summary>
/// <remarks>
/// A connection turned away before its handshake is held here, open and unread, until its socket is wanted for
/// another, the caller or the server ends it, or a while passes: a crowd that opens its connections again the moment
/// they close would come back thousands of times a second, and each time go ahead of a device in the kernel's queue
/// and the server's accepting. Held, it waits, as the device's connection does not have to.
/// </remarks>
sealed class OpenSockets(IConnectionListenerFactory transport, int most, TimeProvider time)
    : IConnectionListenerFactory,
        IConnectionListenerFactorySelector
{
    // What the process keeps for its own files: the database and its journal, logs, rules, the runtime's.
    const int OwnFiles = 1024;

    readonly SemaphoreSlim room = new(most, most);
    int held;

    // The connections held back, the longest held first, each let go when its socket is wanted.
    readonly LinkedList<TaskCompletionSource> heldBack = [];
    long turnedAway;

    // Sockets taken past the bound, each for one held back that was let go and is yet to close.
    int owed;

    /// <summary>The sockets taken and not yet closed, now.</summary>
    internal int Held => Volatile.Read(ref held);

    /// <summary>The connections held back so far, all told.</summary>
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
        new Listener(await transport.BindAsync(endpoint, cancellationToken), this);

    void Closed()
    {
        Interlocked.Decrement(ref held);
        // A socket taken past the bound, for one let go, is paid for by the next that closes.
        for (var owing = Volatile.Read(ref owed); owing > 0; owing = Volatile.Read(ref owed))
            if (Interlocked.CompareExchange(ref owed, owing - 1, owing) == owing)
                return;
        room.Release();
    }

    // Whether there is room for the next socket, taken then; false, once there is none, while some are held back: one
    // of them goes for the next, whoever it is, once it has come. Only when none is held back does it wait for room.
    async ValueTask<bool> RoomOrHeldBackAsync(CancellationToken cancellationToken)
    {
        if (room.Wait(0))
            return true;
        lock (heldBack)
            if (heldBack.Count > 0)
                return false;
        await room.WaitAsync(cancellationToken);
        return true;
    }

    // Lets the connection held back the longest close, for a socket taken past the bound, unless room came meanwhile.
    void LetOneGoFor()
    {
        if (room.Wait(0))
            return;
        Interlocked.Increment(ref owed);
        TaskCompletionSource? longest;
        lock (heldBack)
        {
            longest = heldBack.First?.Value;
            if (longest is not null)
                heldBack.RemoveFirst();
        }
        longest?.TrySetResult();
    }

    /// <summary>
    /// Holds a connection that was turned away before its handshake until its socket is wanted for a newcomer, the
    /// caller closes it, the server asks it to close, or <paramref name="most"/> has passed; then it may close.
    /// </summary>
    public async Task HoldBackAsync(ConnectionContext connection, TimeSpan most)
    {
        Interlocked.Increment(ref turnedAway);
        var released = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        LinkedListNode<TaskCompletionSource> place;
        lock (heldBack)
            place = heldBack.AddLast(released);
        using var passed = new CancellationTokenSource(most, time);
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(
            passed.Token,
            connection.ConnectionClosed,
            connection.Features.Get<IConnectionLifetimeNotificationFeature>()?.ConnectionClosedRequested ?? default
        );
        using (
            ended.Token.UnsafeRegister(static released => ((TaskCompletionSource)released!).TrySetResult(), released)
        )
        {
            var hungUp = HungUpAsync(connection.Transport.Input, ended.Token);
            await Task.WhenAny(released.Task, hungUp);
            await ended.CancelAsync();
            await hungUp;
        }
        lock (heldBack)
            if (place.List is not null)
                heldBack.Remove(place);
    }

    // Kestrel tells of a socket's end only once the connection is done with, so a caller that hangs up is heard by
    // what it sends: its end. What it sent stays unread, up to what the transport reads ahead.
    static async Task HungUpAsync(PipeReader input, CancellationToken ended)
    {
        try
        {
            while (true)
            {
                var read = await input.ReadAsync(ended);
                if (read.IsCompleted || read.IsCanceled)
                    return;
                input.AdvanceTo(read.Buffer.Start, read.Buffer.End);
            }
        }
        // Its end, or ours: a reset, an abort.
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    // The listener waits for room before it takes the next socket, so that no more than the bound are ever open; once
    // unbound, it waits no more, so that a server whose sockets are all held still stops at once.
    sealed class Listener(IConnectionListener socket, OpenSockets sockets) : IConnectionListener
    {
        readonly CancellationTokenSource unbound = new();

        public EndPoint EndPoint => socket.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            bool roomTaken;
            using (var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, unbound.Token))
                try
                {
                    roomTaken = await sockets.RoomOrHeldBackAsync(either.Token);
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
                if (connection is null && roomTaken)
                    sockets.room.Release();
            }
            if (connection is null)
                return null;
            if (!roomTaken)
                sockets.LetOneGoFor();
            Interlocked.Increment(ref sockets.held);
            connection.ConnectionClosed.UnsafeRegister(static sockets => ((OpenSockets)sockets!).Closed(), sockets);
            return connection;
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

using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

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
sealed class OpenSockets(
    IConnectionListenerFactory transport,
    int most,
    Func<IPAddress, bool>? turnsAway = null,
    OpenSockets.ListeningSockets? listening = null
) : IConnectionListenerFactory, IConnectionListenerFactorySelector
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

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken)
    {
        var socket = await transport.BindAsync(endpoint, cancellationToken);
        return new Listener(socket, listening?.Take(socket.EndPoint), this, turnsAway);
    }

    void Closed()
    {
        Interlocked.Decrement(ref held);
        room.Release();
    }

    /// <summary>
    /// The listening sockets that the transport binds, made here so that the takers can wait on them themselves.
    /// </summary>
    internal sealed class ListeningSockets
    {
        readonly ConcurrentDictionary<EndPoint, Socket> bound = new();

        /// <summary>Makes a listening socket as the transport would; what the transport's options call.</summary>
        public Socket Make(EndPoint endpoint)
        {
            var socket = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
            bound[socket.LocalEndPoint!] = socket;
            return socket;
        }

        /// <summary>The socket bound at <paramref name="endpoint"/>, once.</summary>
        public Socket? Take(EndPoint endpoint) => bound.TryRemove(endpoint, out var socket) ? socket : null;
    }

    // Sockets are taken by a few threads of their own, each waiting for room before it takes the next one, so that no
    // more than the bound are ever open. They are not the thread pool's: under a crowd the pool's queue holds thousands
    // of the crowd's work items, and takers that waited behind them for each socket took a few dozen a second while the
    // kernel's queue held a device's connection for many seconds. So a taker waits on the listening socket itself, and
    // once it is readable takes what is there, one taker at a time, which the transport then does at once; while one
    // weighs or drops the socket it took, the next is taken: a crowd that comes back as fast as it is turned away has
    // thousands a second weighed and torn down. Once unbound, they wait no more, so that a server whose sockets are all
    // held still stops at once.
    sealed class Listener : IConnectionListener
    {
        // How long a taker waits on the listening socket at most before it looks whether the listener was unbound,
        // should the unbinding not wake it.
        static readonly TimeSpan Wake = TimeSpan.FromSeconds(1);

        readonly IConnectionListener socket;
        readonly Socket? listening;
        readonly OpenSockets sockets;
        readonly Func<IPAddress, bool>? turnsAway;
        readonly CancellationTokenSource unbound = new();
        readonly Channel<ConnectionContext> taken = Channel.CreateUnbounded<ConnectionContext>(
            new() { SingleReader = true }
        );
        readonly Lock accepting = new();
        readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
        int takers = Takers;
        Exception? failure;

        public Listener(
            IConnectionListener socket,
            Socket? listening,
            OpenSockets sockets,
            Func<IPAddress, bool>? turnsAway
        )
        {
            (this.socket, this.listening, this.sockets, this.turnsAway) = (socket, listening, sockets, turnsAway);
            for (var i = 0; i < Takers; i++)
                new Thread(Take) { IsBackground = true, Name = "Taking connections" }.Start();
        }

        // A quarter of the cores, two at least.
        static int Takers => Math.Clamp(Environment.ProcessorCount / 4, 2, 8);

        public EndPoint EndPoint => socket.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                return await taken.Reader.ReadAsync(cancellationToken);
            }
            catch (ChannelClosedException closed) when (closed.InnerException is null)
            {
                return null;
            }
        }

        void Take()
        {
            try
            {
                while (TakeOne()) { }
            }
            // Cancelled, or the listening socket closed under a taker that waited on it.
            catch (Exception) when (unbound.IsCancellationRequested) { }
            catch (Exception failed)
            {
                // The others stop too: the listener has failed.
                Interlocked.CompareExchange(ref failure, failed, null);
                unbound.Cancel();
            }
            if (Interlocked.Decrement(ref takers) > 0)
                return;
            if (Volatile.Read(ref failure) is { } first)
                taken.Writer.TryComplete(first);
            else
                taken.Writer.TryComplete();
            ended.SetResult();
        }

        // Whether the listener goes on.
        bool TakeOne()
        {
            sockets.room.Wait(unbound.Token);
            ConnectionContext? connection = null;
            try
            {
                connection = Accept();
            }
            finally
            {
                if (connection is null)
                    sockets.room.Release();
            }
            if (connection is null)
                return false;
            Interlocked.Increment(ref sockets.held);
            connection.ConnectionClosed.UnsafeRegister(static sockets => ((OpenSockets)sockets!).Closed(), sockets);
            bool away;
            try
            {
                away = turnsAway?.Invoke(Callers.AddressOf(connection.RemoteEndPoint)) == true;
            }
            catch
            {
                Drop(connection);
                throw;
            }
            if (away)
            {
                Interlocked.Increment(ref sockets.turnedAway);
                Drop(connection);
                return true;
            }
            if (taken.Writer.TryWrite(connection))
                return true;
            Drop(connection);
            return false;
        }

        // The next socket in the kernel's queue, taken at once; null once the transport has none to give.
        ConnectionContext? Accept()
        {
            while (true)
            {
                while (listening is not null && !listening.Poll(Wake, SelectMode.SelectRead))
                    unbound.Token.ThrowIfCancellationRequested();
                lock (accepting)
                {
                    // Another taker may have taken what woke this one.
                    if (listening is not null && !listening.Poll(TimeSpan.Zero, SelectMode.SelectRead))
                        continue;
                    // A listening socket shut down by the unbinding reads as ready too, and has nothing to take.
                    unbound.Token.ThrowIfCancellationRequested();
                    var next = socket.AcceptAsync(unbound.Token);
                    return next.IsCompleted ? next.Result : next.AsTask().GetAwaiter().GetResult();
                }
            }
        }

        // Takes no more sockets, and wakes the takers that wait on the listening socket.
        async Task UnbindTakersAsync()
        {
            await unbound.CancelAsync();
            try
            {
                listening?.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }

        static void Drop(ConnectionContext connection)
        {
            connection.Abort();
            // Its end is the transport's to wait for; the next socket is not.
            _ = connection.DisposeAsync().AsTask();
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            await UnbindTakersAsync();
            await socket.UnbindAsync(cancellationToken);
        }

        // Those taken and never asked for are closed with the listener.
        public async ValueTask DisposeAsync()
        {
            await UnbindTakersAsync();
            await socket.DisposeAsync();
            // A failure has gone to Kestrel, which was taking the sockets.
            await ended.Task;
            while (taken.Reader.TryRead(out var connection))
                Drop(connection);
            unbound.Dispose();
        }
    }
}

using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>
/// Knows which open connections are idle between requests, and closes the ones idle longest once so many are open
/// that new callers would soon be turned away. An idle connection costs its caller nothing to keep, so without this a
/// few addresses could hold every place.
/// </summary>
sealed class IdleConnections(ServerLimits limits)
{
    readonly ConcurrentDictionary<string, Tracked> open = new();
    readonly Lock closing = new();
    long moments;
    int count;

    public IDisposable Open(ConnectionContext connection)
    {
        var tracked = new Tracked(this, connection, Interlocked.Increment(ref moments));
        open[connection.ConnectionId] = tracked;
        if (Interlocked.Increment(ref count) > limits.IdleClosingConnections)
            CloseIdlest(tracked);
        return tracked;
    }

    public async Task Track(HttpContext context, RequestDelegate next)
    {
        if (!open.TryGetValue(context.Connection.Id, out var tracked))
        {
            await next(context);
            return;
        }
        Interlocked.Increment(ref tracked.Busy);
        try
        {
            await next(context);
        }
        finally
        {
            Volatile.Write(ref tracked.IdleSince, Interlocked.Increment(ref moments));
            Interlocked.Decrement(ref tracked.Busy);
        }
    }

    // One caller closes for all; the others go on, as the connections are closing already.
    void CloseIdlest(Tracked newcomer)
    {
        if (!closing.TryEnter())
            return;
        try
        {
            // Room for a burst of new callers before this runs again.
            var target = limits.IdleClosingConnections - Math.Max(1, limits.IdleClosingConnections / 8);
            var excess = Volatile.Read(ref count) - target;
            if (excess <= 0)
                return;
            var idlest = open
                .Values.Where(tracked =>
                    tracked != newcomer && Volatile.Read(ref tracked.Busy) == 0 && !tracked.Closing
                )
                .OrderBy(tracked => Volatile.Read(ref tracked.IdleSince))
                .Take(excess);
            foreach (var tracked in idlest)
                tracked.Close();
        }
        finally
        {
            closing.Exit();
        }
    }

    sealed class Tracked(IdleConnections owner, ConnectionContext connection, long openedAt) : IDisposable
    {
        public int Busy;
        public long IdleSince = openedAt;

        public bool Closing { get; private set; }

        // A request that has just begun is still answered: the connection closes after it.
        public void Close()
        {
            Closing = true;
            if (connection.Features.Get<IConnectionLifetimeNotificationFeature>() is { } lifetime)
                lifetime.RequestClose();
            else
                connection.Abort();
        }

        public void Dispose()
        {
            if (owner.open.TryRemove(new(connection.ConnectionId, this)))
                Interlocked.Decrement(ref owner.count);
        }
    }
}

using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;

namespace Tarnby.Server;

/// <summary>
/// What an open connection holds of the server's limits: its place among all connections and among its address's,
/// and its entry among those that may be closed when the server fills, which holds the former. It all goes back once,
/// when the connection ends or when its socket has closed, whichever comes first.
/// </summary>
/// <remarks>
/// A caller that resets HTTP/2 streams as fast as it opens them can leave Kestrel waiting for ever on a connection
/// whose socket has gone. Such a connection must not keep a place that nobody will give back, nor stay reachable with
/// its buffers: enough of them would turn every caller away for good. So the places are ours, not Kestrel's cap, and
/// they go back when the socket closes.
/// </remarks>
sealed class ConnectionHold : IDisposable
{
    readonly RateLimitLease ofAddress;
    CancellationTokenRegistration closed;
    int released;

    ConnectionHold(RateLimitLease ofAddress, IdleConnections.Tracked tracked)
    {
        this.ofAddress = ofAddress;
        Tracked = tracked;
    }

    public IdleConnections.Tracked Tracked { get; }

    /// <summary>
    /// The connection's places, or null when its address's are taken, or all connections' and its address holds its
    /// share of them, or so many are open that some go and its address holds its share of those that stay.
    /// </summary>
    public static ConnectionHold? Take(
        LimitWiring.CallerLimiters limiters,
        ConnectionContext connection,
        IPAddress address
    )
    {
        var ofAddress = limiters.Connections.AttemptAcquire(address);
        if (!ofAddress.IsAcquired || limiters.Idle.TurnsAway(address))
        {
            ofAddress.Dispose();
            return null;
        }
        var ofAll = PlaceAmongAll(limiters, address);
        if (ofAll is null)
        {
            ofAddress.Dispose();
            return null;
        }
        var hold = new ConnectionHold(ofAddress, limiters.Idle.Open(connection, address, ofAll));
        hold.closed = connection.ConnectionClosed.UnsafeRegister(
            static hold => ((ConnectionHold)hold!).Release(),
            hold
        );
        return hold;
    }

    // A connection closed for this one may have ended by itself meanwhile and given its place back to all, where a
    // crowd that connects thousands of times a second takes it first; then another is closed, a few times at most.
    static RateLimitLease? PlaceAmongAll(LimitWiring.CallerLimiters limiters, IPAddress address)
    {
        for (var tries = 0; tries < PlaceTries; tries++)
        {
            var ofAll = limiters.AllConnections.AttemptAcquire();
            if (ofAll.IsAcquired)
                return ofAll;
            ofAll.Dispose();
            if (!limiters.Idle.MakeRoomFor(address, out var given))
                return null;
            if (given is not null)
                return given;
        }
        return null;
    }

    const int PlaceTries = 4;

    public void Dispose()
    {
        closed.Unregister();
        Release();
    }

    void Release()
    {
        if (Interlocked.Exchange(ref released, 1) != 0)
            return;
        Tracked.Dispose();
        ofAddress.Dispose();
    }
}

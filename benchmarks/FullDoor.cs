using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Tarnby.Engine;
using Tarnby.Server;

namespace Tarnby.Benchmarks;

/// <summary>
/// What weighing the open connections costs when a crowd fills the server: a crowd's addresses holding six each, half
/// of them served and quiet, half silent, beside fresh addresses holding one silent connection each.
/// </summary>
internal static class FullDoor
{
    private const int Runs = 50;
    private const int PerCrowdAddress = 6;

    public static void Run()
    {
        foreach (var connections in new[] { 6144, 8192 })
            Figure.Print($"full_door_knock_{connections}_ms", Knock(connections));
        Figure.Print("full_door_shed_ms", Shed(youngFill: false));
        Figure.Print("full_door_shed_young_ms", Shed(youngFill: true));
    }

    /// <summary>
    /// One stranger's newcomer at a door full of <paramref name="connections"/>, taking the place of a crowd's
    /// connection; the crowd opens another at once, so that every knock finds the same door.
    /// </summary>
    private static double Knock(int connections)
    {
        var limits = new ServerLimits { MaxConnections = connections, IdleClosingConnections = 2 * connections };
        var clock = new DrivenClock(DateTimeOffset.UnixEpoch);
        using var idle = new IdleConnections(limits, clock);
        using var places = Places();
        var open = Fill(idle, places, clock, connections);
        var stranger = 0;
        return Figure.MedianMilliseconds(
            Runs,
            () => { },
            () =>
            {
                if (!idle.MakeRoomFor(Fresh(1_000_000 + stranger++), out var given))
                    throw new InvalidOperationException("The stranger's newcomer found no place.");
                given?.Dispose();
            },
            () =>
            {
                foreach (var tracked in open.Where(tracked => tracked.Closing).ToList())
                {
                    tracked.Dispose();
                    open.Remove(tracked);
                    open.Add(idle.Open(new DefaultConnectionContext(), tracked.Address, places.AttemptAcquire()));
                }
            }
        );
    }

    /// <summary>
    /// The connection that takes the server past the mark where some close: with every connection older than
    /// a silent one may be, it closes down to the room that stays; with the fresh addresses' connections young, it
    /// closes none, as again at each connection after.
    /// </summary>
    private static double Shed(bool youngFill)
    {
        var limits = new ServerLimits();
        IdleConnections? idle = null;
        ConcurrencyLimiter? places = null;
        var newcomer = 0;
        var figure = Figure.MedianMilliseconds(
            youngFill ? Runs : Runs / 5,
            () =>
            {
                if (idle is not null && !youngFill)
                {
                    idle.Dispose();
                    places!.Dispose();
                    idle = null;
                }
                if (idle is not null)
                    return;
                var clock = new DrivenClock(DateTimeOffset.UnixEpoch);
                (idle, places) = (new IdleConnections(limits, clock), Places());
                Fill(idle, places, clock, limits.IdleClosingConnections, youngFill ? null : limits.SilentConnection);
            },
            () => idle!.Open(new DefaultConnectionContext(), Fresh(1_000_000 + newcomer++), places!.AttemptAcquire()),
            () => { }
        );
        idle?.Dispose();
        places?.Dispose();
        return figure;
    }

    private static ConcurrencyLimiter Places() => new(new() { PermitLimit = 1 << 20, QueueLimit = 0 });

    // An eighth of the connections' count of crowd addresses, six each, then fresh ones up to the count; the clock
    // goes on by a quiet connection's time after the crowd's are served, and by a silent one's after the fill if
    // given.
    private static List<IdleConnections.Tracked> Fill(
        IdleConnections idle,
        ConcurrencyLimiter places,
        DrivenClock clock,
        int connections,
        TimeSpan? ageing = null
    )
    {
        var open = new List<IdleConnections.Tracked>(connections);
        IdleConnections.Tracked Open(IPAddress address) =>
            idle.Open(new DefaultConnectionContext(), address, places.AttemptAcquire());
        for (var crowd = 0; crowd < connections / 8; crowd++)
        for (var held = 0; held < PerCrowdAddress; held++)
        {
            var tracked = Open(Crowd(crowd));
            if (held % 2 == 0)
            {
                tracked.Serve();
                tracked.Handshaken();
            }
            open.Add(tracked);
        }
        clock.Advance(new ServerLimits().QuietConnection);
        for (var fresh = 0; open.Count < connections; fresh++)
            open.Add(Open(Fresh(fresh)));
        if (ageing is { } age)
            clock.Advance(age);
        return open;
    }

    private static IPAddress Crowd(int index) => new([10, 1, (byte)(index >> 8), (byte)index]);

    private static IPAddress Fresh(int index) =>
        new([(byte)(20 + (index >> 16)), (byte)(index >> 16), (byte)(index >> 8), (byte)index]);
}

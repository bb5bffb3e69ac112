using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>Which connections go when the server fills, and what a TLS handshake may hold.</summary>
public sealed partial class LimitTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Moment = TimeSpan.FromMilliseconds(300);

    // So many frames of no request that only the stuck output can close a flood of them.
    private static readonly AddressLimit Unbounded = new(int.MaxValue, TimeSpan.FromTicks(1));

    // The honest device opened its connection first, so it is the one that has waited longest; the other address
    // holds more, whether its connections were served or are handshakes that never finish.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task WhenTheServerFillsTheAddressThatHoldsTheMostLosesConnectionsAndTheLightOneKeepsItsOwn(
        bool crowdServed
    )
    {
        var limits = new ServerLimits { IdleClosingConnections = 4, HandshakeTimeout = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        using var honest = Connect(world.Server, "127.0.0.2");
        Assert.Equal(200, await StatusOfAsync(honest, world.Server, ServerInfo));
        var crowd = new List<Stream>();
        for (var opened = 0; opened < 3; opened++)
            crowd.Add(crowdServed ? await ServedAsync(world.Server, "127.0.0.3") : await HalfOpenAsync(world.Server));

        // One more connection than the server keeps before it closes some: it closes down to one below that.
        using var newcomer = await HalfOpenAsync(world.Server, "127.0.0.4");

        // The first answer may still be arriving on the device's connection, so what shows that it stays is that it
        // is not closed.
        var closed = await Task.WhenAll(crowd.Append(honest).Select(ClosedWithinMomentsAsync));
        Assert.Equal([true, true, false, false], closed);
        crowd.ForEach(connection => connection.Dispose());
    }

    // Addresses of a crowd hold a served connection each, quiet for a while, more than their share of what stays open;
    // a device holds two that it is using. The device's address holds the most, yet the crowd's quiet ones go. But a
    // device's one quiet connection, within its share, does not go before a crowd's three busy ones.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task QuietConnectionsBeyondTheirAddressesShareGoFirst(bool crowdBusy)
    {
        var limits = new ServerLimits
        {
            IdleClosingConnections = 4,
            QuietConnection = TimeSpan.FromSeconds(1),
            HandshakeTimeout = TimeSpan.FromMinutes(5),
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        string[] crowdHosts = crowdBusy ? ["127.0.0.3", "127.0.0.3", "127.0.0.3"] : ["127.0.0.3", "127.0.0.4"];
        List<SslStream> crowd = [];
        foreach (var host in crowdHosts)
            crowd.Add(await ServedAsync(world.Server, host));
        List<SslStream> device = [Connect(world.Server, "127.0.0.2")];
        if (!crowdBusy)
            device.Add(Connect(world.Server, "127.0.0.2"));
        else
            Assert.Equal(200, await StatusOfAsync(device[0], world.Server, ServerInfo));
        world.Clock.Advance(limits.QuietConnection);
        foreach (var used in crowdBusy ? crowd : device)
            Assert.Equal(200, await StatusOfAsync(used, world.Server, ServerInfo));

        using var newcomer = await HalfOpenAsync(world.Server, "127.0.0.5");

        var closed = await Task.WhenAll(crowd.Concat(device).Select(ClosedWithinMomentsAsync));
        Assert.Equal([true, true, false, false], closed);
        crowd.Concat(device).ToList().ForEach(connection => connection.Dispose());
    }

    // A device's served connections, two or more than a silent one weighs, beside so many addresses that each holds
    // one that never sent a request that none has less than its share of the room that stays: the silent ones go.
    [Theory]
    [InlineData(2, 4)]
    [InlineData(8, 48)]
    public async Task AConnectionServedBeforeIsNotClosedAheadOfOnesThatNeverSentARequest(int served, int idleClosing)
    {
        var limits = new ServerLimits
        {
            IdleClosingConnections = idleClosing,
            HandshakeTimeout = TimeSpan.FromMinutes(5),
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        var device = new List<Stream>();
        for (var opened = 0; opened < served; opened++)
            device.Add(await ServedAsync(world.Server, "127.0.0.2"));
        var crowd = new List<Stream>();
        var silent = idleClosing - served;
        for (var host = 0; host < silent; host++)
            crowd.Add(await HalfOpenAsync(world.Server, $"127.0.1.{host + 1}"));
        // An address's only connection goes only once it has been silent a while.
        world.Clock.Advance(limits.SilentConnection);

        using var newcomer = await HalfOpenAsync(world.Server, "127.0.0.5");

        var staying = idleClosing - Math.Max(1, idleClosing / 8);
        var closed = await Task.WhenAll(device.Concat(crowd).Append(newcomer).Select(ClosedWithinMomentsAsync));
        Assert.Equal(
            (0, served + silent + 1 - staying, false),
            (closed[..served].Count(shut => shut), closed[served..^1].Count(shut => shut), closed[^1])
        );
        device.Concat(crowd).ToList().ForEach(connection => connection.Dispose());
    }

    // A crowd of addresses, one connection each that sends nothing, fills the server past where some close. Closed at
    // once, such connections come back as fast as they go, and none is ever silent long enough for a newcomer at the
    // full door to take its place: each goes once it has been silent a while, the oldest first.
    [Fact]
    public async Task AnAddressesOnlySilentConnectionIsNotClosedBeforeItHasBeenSilentAWhile()
    {
        var limits = new ServerLimits { IdleClosingConnections = 4, HandshakeTimeout = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        var crowd = new List<Stream>();
        for (var host = 1; host <= limits.IdleClosingConnections + 1; host++)
            crowd.Add(await HalfOpenAsync(world.Server, $"127.0.1.{host}"));
        var young = await Task.WhenAll(crowd.Select(ClosedWithinMomentsAsync));
        Assert.DoesNotContain(true, young);

        world.Clock.Advance(limits.SilentConnection);
        crowd.Add(await HalfOpenAsync(world.Server, "127.0.1.9"));
        var closed = await Task.WhenAll(crowd.Select(ClosedWithinMomentsAsync));
        Assert.Equal([true, true, true, false, false, false], closed);
        crowd.ForEach(connection => connection.Dispose());
    }

    // Past the mark, a player serving a request on each of two connections, and a stranger's address holding two silent
    // ones: both of the stranger's go, the second too, though the first leaves it the address's only one; the player's
    // requests are not cut for it.
    [Fact]
    public async Task TheShedHasAnAddressesSecondSilentConnectionGoWhenTheFirstDoesAndNoPlayersRequestForIt()
    {
        var limits = new ServerLimits { MaxConnections = 5, IdleClosingConnections = 4 };
        var (player, stranger) = (IPAddress.Parse("127.0.0.3"), IPAddress.Parse("127.0.0.4"));
        using var idle = new IdleConnections(limits, new FakeTimeProvider(), player.Equals);
        using var places = new ConcurrencyLimiter(new() { PermitLimit = limits.MaxConnections, QueueLimit = 0 });
        IdleConnections.Tracked Open(IPAddress address, string id) =>
            idle.Open(new DefaultConnectionContext(id), address, places.AttemptAcquire());
        var answered = new TaskCompletionSource();
        var (players, requests) = (new List<IdleConnections.Tracked>(), new List<Task>());
        foreach (var id in (string[])["player 1", "player 2"])
        {
            var tracked = Open(player, id);
            tracked.Heard();
            players.Add(tracked);
            var request = new DefaultHttpContext();
            request.Connection.Id = id;
            requests.Add(idle.Track(request, _ => answered.Task));
        }
        var silent = new[] { "silent 1", "silent 2" }.Select(id => Open(stranger, id)).ToList();

        using var newcomer = Open(IPAddress.Parse("127.0.0.2"), "newcomer");

        Assert.Equal([false, false, true, true], players.Concat(silent).Select(tracked => tracked.Closing));
        answered.SetResult();
        await Task.WhenAll(requests);
        players.Concat(silent).ToList().ForEach(tracked => tracked.Dispose());
    }

    // A connection that never sent a request weighs twice on its address when the server fills, no more and no less.
    // A crowd that keeps several served connections an address open, and opens them again as soon as they are closed,
    // must not push out a newcomer whose one connection has sent nothing yet; and an address holding connections that
    // never sent a request loses them before a device loses any of its served ones, though the device holds more. Each
    // time a third address, holding some served connections, opens one more, and the server closes two.
    [Theory]
    [InlineData(1, 4, 0, 0, 2)]
    [InlineData(4, 6, 4, 2, 0)]
    public async Task AConnectionThatNeverSentARequestWeighsTwiceOnItsAddressWhenTheServerFills(
        int handshakes,
        int served,
        int others,
        int handshakesClosed,
        int servedClosed
    )
    {
        var limits = new ServerLimits
        {
            IdleClosingConnections = handshakes + served + others,
            HandshakeTimeout = TimeSpan.FromMinutes(5),
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        var silent = new List<Stream>();
        for (var opened = 0; opened < handshakes; opened++)
            silent.Add(await HalfOpenAsync(world.Server, "127.0.0.2"));
        var crowd = new List<Stream>();
        for (var opened = 0; opened < served; opened++)
            crowd.Add(await ServedAsync(world.Server, "127.0.0.3"));
        var third = new List<Stream>();
        for (var opened = 0; opened < others; opened++)
            third.Add(await ServedAsync(world.Server, "127.0.0.4"));
        world.Clock.Advance(limits.SilentConnection);

        third.Add(await HalfOpenAsync(world.Server, "127.0.0.4"));

        var closed = await Task.WhenAll(silent.Concat(crowd).Concat(third).Select(ClosedWithinMomentsAsync));
        Assert.Equal(
            (handshakesClosed, servedClosed, 0),
            (
                closed[..handshakes].Count(shut => shut),
                closed[handshakes..(handshakes + served)].Count(shut => shut),
                closed[(handshakes + served)..].Count(shut => shut)
            )
        );
        silent.Concat(crowd).Concat(third).ToList().ForEach(connection => connection.Dispose());
    }

    // A crowd opens its connections again as soon as they close. Once so many are open that some go, a further one of an
    // address that holds its share of those that stay is turned away as soon as its socket is taken, not let in at the
    // cost of one of the address's own that waits for its handshake, which the crowd would open again at once. A
    // device that holds as many, served, weighs half as much: it still comes in, and the crowd's go for it.
    [Fact]
    public async Task OnceConnectionsGoANewcomerOfAnAddressThatHoldsItsShareIsTurnedAwayBeforeItsHandshake()
    {
        var limits = new ServerLimits { IdleClosingConnections = 8, HandshakeTimeout = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        var sockets = world.Server.Services.GetRequiredService<OpenSockets>();
        using var device = await ServedAsync(world.Server, "127.0.0.2");
        var crowd = new List<Stream>();
        for (var host = 3; host < 2 + limits.IdleClosingConnections; host++)
            crowd.Add(await HalfOpenAsync(world.Server, $"127.0.0.{host}"));

        var turnedAway = sockets.TurnedAway;
        Assert.ThrowsAny<IOException>(() => Connect(world.Server, "127.0.0.3").Dispose());
        Assert.Equal(turnedAway + 1, sockets.TurnedAway);
        world.Clock.Advance(limits.SilentConnection);
        using var again = Connect(world.Server, "127.0.0.2");
        Assert.Equal(200, await StatusOfAsync(again, world.Server, ServerInfo));

        var staying = limits.IdleClosingConnections - Math.Max(1, limits.IdleClosingConnections / 8);
        var closed = await Task.WhenAll(crowd.Select(ClosedWithinMomentsAsync));
        Assert.Equal(crowd.Count + 2 - staying, closed.Count(shut => shut));
        crowd.ForEach(connection => connection.Dispose());
    }

    // Every place among all connections is taken. A newcomer of an address that holds less than its share takes the
    // place of one of the connections of the address that weighs the most, of those one that never sent a request
    // first; one that would then hold as much as any other address is turned away, as the crowd's own are.
    [Theory]
    [InlineData(new[] { 3, 3, 3, 3 }, true)]
    [InlineData(new[] { 3, 4, 5, 6 }, false)]
    public async Task AtAFullDoorANewcomerLighterThanTheHeaviestTakesThePlaceOfOneOfItsConnections(
        int[] crowdHosts,
        bool admitted
    )
    {
        var limits = new ServerLimits { MaxConnections = 5, HandshakeTimeout = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        var crowd = new List<Stream>();
        foreach (var host in crowdHosts)
            crowd.Add(await ServedAsync(world.Server, $"127.0.0.{host}"));
        crowd.Add(await HalfOpenAsync(world.Server, $"127.0.0.{crowdHosts[0]}"));

        // The crowd's own newcomer is turned away before its handshake.
        Assert.ThrowsAny<IOException>(() => Connect(world.Server, $"127.0.0.{crowdHosts[^1]}").Dispose());
        if (!admitted)
        {
            Assert.ThrowsAny<IOException>(() => Connect(world.Server, "127.0.0.2").Dispose());
            return;
        }
        using var newcomer = Connect(world.Server, "127.0.0.2");
        Assert.Equal(200, await StatusOfAsync(newcomer, world.Server, ServerInfo));
        var closed = await Task.WhenAll(crowd.Select(ClosedWithinMomentsAsync));
        Assert.Equal([false, false, false, false, true], closed);
        crowd.ForEach(connection => connection.Dispose());
    }

    // Every place is taken by addresses that each hold one connection, three of which never send a byte. A newcomer
    // that would hold as much as each of them is turned away while they are new; once they have been silent a moment,
    // it takes the place of the one silent longest, not of the older one that sent its hello nor of a player's, and a
    // newcomer of an address that would then hold more than they is still turned away, as is the address whose
    // connection was cut.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AtADoorFullOfSilentConnectionsOneAnAddressANewcomerTakesThePlaceOfTheOneSilentLongest(
        bool oldestIsAPlayers
    )
    {
        var limits = new ServerLimits { MaxConnections = 4, HandshakeTimeout = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        if (oldestIsAPlayers)
            world.Server.KnownAddresses.Entered(world.Server.Accounts.CreateUser(), IPAddress.Parse("127.0.0.4"));
        var hello = await ClientHelloAsync(world.Server);
        var connections = new List<Stream> { await AnsweredHelloAsync(world.Server, "127.0.0.3", hello) };
        foreach (var host in new[] { 4, 5, 6 })
            connections.Add(await HalfOpenAsync(world.Server, $"127.0.0.{host}"));
        Assert.ThrowsAny<IOException>(() => Connect(world.Server, "127.0.0.2").Dispose());

        world.Clock.Advance(limits.SilentConnection);
        Assert.ThrowsAny<IOException>(() => Connect(world.Server, "127.0.0.3").Dispose());
        using var newcomer = Connect(world.Server, "127.0.0.2");
        Assert.Equal(200, await StatusOfAsync(newcomer, world.Server, ServerInfo));

        // The address cut for its silence takes no other's place for a while; a fresh one does.
        Assert.ThrowsAny<IOException>(() =>
            Connect(world.Server, oldestIsAPlayers ? "127.0.0.5" : "127.0.0.4").Dispose()
        );
        using var fresh = Connect(world.Server, "127.0.0.7");
        var closed = await Task.WhenAll(connections.Select(ClosedWithinMomentsAsync));
        Assert.Equal(oldestIsAPlayers ? [false, false, true, true] : [false, true, true, false], closed);
        connections.ForEach(connection => connection.Dispose());
    }

    // A device that keeps a served connection open, or whose last one the server has not yet seen close, and connects
    // again at a door full of connections that send nothing, one an address: what it was served on sends requests, so
    // its newcomer takes the place of the one silent longest all the same.
    [Fact]
    public async Task AtADoorFullOfSilentConnectionsADeviceThatHoldsAServedOneStillTakesThePlaceOfOne()
    {
        var limits = new ServerLimits { MaxConnections = 3, HandshakeTimeout = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        using var served = await ServedAsync(world.Server, "127.0.0.2");
        var silent = new List<Stream>();
        foreach (var host in new[] { 4, 5 })
            silent.Add(await HalfOpenAsync(world.Server, $"127.0.0.{host}"));
        world.Clock.Advance(limits.SilentConnection);

        using var again = Connect(world.Server, "127.0.0.2");
        Assert.Equal(200, await StatusOfAsync(again, world.Server, ServerInfo));
        var closed = await Task.WhenAll(silent.Select(ClosedWithinMomentsAsync));
        Assert.Equal([true, false], closed);
        silent.ForEach(connection => connection.Dispose());
    }

    // A crowd whose addresses are players of its own knocks at a full door thousands of times a second, and a player's
    // newcomer has every connection weighed. One that knocks while another weighs does not wait for it, lest every
    // thread of the server wait there and no connection be taken: it finds no room by weight, and takes the place of
    // the others' connection that has gone longest without a hello, young as it is, while the one weighing takes the
    // place of the other. Also when the player's address has a connection of its own in its handshake, as a second
    // device's is while the first's goes on: the others' connections go for a player's whatever they hold.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ANewcomerAtAFullDoorDoesNotWaitWhileAnotherWeighsTheConnections(bool playerHoldsAHandshake)
    {
        var limits = new ServerLimits { MaxConnections = playerHoldsAHandshake ? 3 : 2 };
        var (player, alsoPlayer) = (IPAddress.Parse("127.0.0.5"), IPAddress.Parse("127.0.0.6"));
        using var inside = new HeldInside("127.0.0.3", players: [player, alsoPlayer]);
        using var idle = new IdleConnections(limits, new FakeTimeProvider(), inside.IsPlayer);
        using var places = new ConcurrencyLimiter(new() { PermitLimit = limits.MaxConnections, QueueLimit = 0 });
        var open = new[] { inside.Slow, IPAddress.Parse("127.0.0.4") }
            .Concat(playerHoldsAHandshake ? [alsoPlayer] : [])
            .Select(address => idle.Open(new DefaultConnectionContext(), address, places.AttemptAcquire()))
            .ToList();
        var weighing = Task.Factory.StartNew(() => idle.MakeRoomFor(player, out _), TaskCreationOptions.LongRunning);
        inside.WaitTillHeld();

        var knocking = Task.Factory.StartNew(
            () => idle.MakeRoomFor(alsoPlayer, out _),
            TaskCreationOptions.LongRunning
        );
        var wentOn = await Task.WhenAny(knocking, Task.Delay(Patience)) == knocking;
        inside.GoOn();
        Assert.True(wentOn, "The newcomer waited while another weighed the connections.");
        Assert.True(await knocking, "The player's newcomer found no place.");
        Assert.True(open[0].Closing);
        Assert.True(await weighing.WaitAsync(Patience));
        open.ForEach(tracked => tracked.Dispose());
    }

    // A crowd floods from the address of an account of its own with silent connections, silent a while, and a
    // stranger's newcomer that knocks while another weighs finds no room by weight: it takes the place of the crowd's
    // connection silent longest, as it would of anyone's that holds so many, not passing them over as a player's.
    [Fact]
    public async Task AStrangerTakesTheSilentPlaceOfAPlayersAddressThatHoldsMoreThanAHouseholdDoes()
    {
        var limits = new ServerLimits { MaxConnections = 11 };
        var clock = new FakeTimeProvider();
        var flooding = IPAddress.Parse("127.0.0.5");
        using var inside = new HeldInside("127.0.0.3", players: flooding);
        using var idle = new IdleConnections(limits, clock, inside.IsPlayer) { WeighingWait = TimeSpan.Zero };
        using var places = new ConcurrencyLimiter(new() { PermitLimit = limits.MaxConnections, QueueLimit = 0 });
        var open = Enumerable
            .Repeat(flooding, limits.MaxConnections - 1)
            .Append(inside.Slow)
            .Select(address => idle.Open(new DefaultConnectionContext(), address, places.AttemptAcquire()))
            .ToList();
        clock.Advance(limits.SilentConnection);
        var weighing = WeighingHeldInside(idle, inside);

        var knocked = idle.MakeRoomFor(IPAddress.Parse("127.0.0.8"), out var given);
        inside.GoOn();

        Assert.True(knocked, "The stranger's newcomer passed the flooding player's silent connections over.");
        Assert.NotNull(given);
        Assert.True(open[0].Closing);
        Assert.True(await weighing.WaitAsync(Patience));
        open.ForEach(tracked => tracked.Dispose());
    }

    // A crowd floods from the address of an account of its own with connections that it is served on, more than a
    // household holds, beside a stranger's young one that has sent nothing yet: the crowd's newcomer is one of the
    // others', beyond its share, and has no connection of anyone's cut for it, neither by weight nor at the silent
    // places, where a player's newcomer need not wait for a stranger's to have been silent long.
    [Fact]
    public void APlayersAddressThatHoldsMoreThanAHouseholdDoesHasNoStrangersConnectionCutForItsNewcomer()
    {
        var limits = new ServerLimits { MaxConnections = 10 };
        var (flooding, stranger) = (IPAddress.Parse("127.0.0.5"), IPAddress.Parse("127.0.0.4"));
        using var idle = new IdleConnections(limits, new FakeTimeProvider(), flooding.Equals);
        using var places = new ConcurrencyLimiter(new() { PermitLimit = limits.MaxConnections, QueueLimit = 0 });
        var open = Enumerable
            .Repeat(flooding, limits.MaxConnections - 1)
            .Append(stranger)
            .Select(address => idle.Open(new DefaultConnectionContext(), address, places.AttemptAcquire()))
            .ToList();
        foreach (var served in open[..^1])
        {
            served.Heard();
            served.Serve();
        }

        Assert.False(idle.MakeRoomFor(flooding, out _), "The flooding player's newcomer had a connection cut for it.");
        Assert.False(open[^1].Closing);
        open.ForEach(tracked => tracked.Dispose());
    }

    // A crowd of addresses, each with one connection that serves a request, fills the server past the connections it
    // keeps before some go: none of theirs may go, each serving its address's last request, and the player's waiting
    // connection does not go in their place.
    [Fact]
    public void WhenTheOthersConnectionsAllServeTheirLastRequestsAPlayersStays()
    {
        var limits = new ServerLimits { IdleClosingConnections = 8 };
        var player = IPAddress.Parse("127.0.0.2");
        using var idle = new IdleConnections(limits, new FakeTimeProvider(), player.Equals);
        using var places = new ConcurrencyLimiter(new() { PermitLimit = 16, QueueLimit = 0 });
        IdleConnections.Tracked Opened(IPAddress address, bool busy)
        {
            var tracked = idle.Open(new DefaultConnectionContext(), address, places.AttemptAcquire());
            tracked.Heard();
            tracked.Serve();
            tracked.Busy = busy ? 1 : 0;
            return tracked;
        }
        var players = Opened(player, busy: false);
        var crowd = Enumerable
            .Range(3, 12)
            .Select(host => Opened(IPAddress.Parse($"127.0.0.{host}"), busy: true))
            .ToList();

        Assert.False(players.Closing, "The player's connection went for the crowd's.");
        Assert.DoesNotContain(crowd, tracked => tracked.Closing);
        crowd.Append(players).ToList().ForEach(tracked => tracked.Dispose());
    }

    // A player's connection that opens while the server closes some of a crowd's, here the moment the first of them
    // goes, is weighed as a player's, not as a stranger's that never sent a request, which would go next.
    [Fact]
    public void APlayersConnectionThatOpensWhileOthersAreClosedIsAPlayers()
    {
        var limits = new ServerLimits { IdleClosingConnections = 4 };
        var player = IPAddress.Parse("127.0.0.2");
        using var idle = new IdleConnections(limits, new FakeTimeProvider(), player.Equals);
        using var places = new ConcurrencyLimiter(new() { PermitLimit = 16, QueueLimit = 0 });
        IdleConnections.Tracked? players = null;
        var crowd = Enumerable
            .Range(3, 5)
            .Select(host =>
            {
                // Opened on a thread of its own, as a caller's is, which finds the closing under way.
                var connection = new AbortingConnection(() =>
                {
                    var opening = new Thread(() =>
                        players ??= idle.Open(new DefaultConnectionContext(), player, places.AttemptAcquire())
                    );
                    opening.Start();
                    opening.Join();
                });
                var tracked = idle.Open(connection, IPAddress.Parse($"127.0.0.{host}"), places.AttemptAcquire());
                tracked.Heard();
                // The first never sent a request, and goes first.
                if (host > 3)
                    tracked.Serve();
                return tracked;
            })
            .ToList();

        Assert.NotNull(players);
        Assert.False(players.Closing, "The player's connection went as a stranger's.");
        Assert.Equal(2, crowd.Count(tracked => tracked.Closing));
        crowd.Append(players).ToList().ForEach(tracked => tracked.Dispose());
    }

    // A connection that runs something the moment it is closed.
    private sealed class AbortingConnection(Action aborted) : DefaultConnectionContext
    {
        public override void Abort(ConnectionAbortedException abortReason)
        {
            aborted();
            base.Abort(abortReason);
        }
    }

    // A crowd of household-sized player addresses and of fresh ones fills the door with young connections, a player's
    // the oldest: a player's newcomer that knocks while another weighs passes over that one, which is a household's as
    // much as its own, and takes the place of the stranger's young one behind it.
    [Fact]
    public async Task APlayersNewcomerPassesOverAYoungConnectionOfAHouseholdForAStrangersBehindIt()
    {
        var limits = new ServerLimits { MaxConnections = 5 };
        var (household, player) = (IPAddress.Parse("127.0.0.5"), IPAddress.Parse("127.0.0.6"));
        using var inside = new HeldInside("127.0.0.3", players: [household, player]);
        using var idle = new IdleConnections(limits, new FakeTimeProvider(), inside.IsPlayer)
        {
            WeighingWait = TimeSpan.Zero,
        };
        using var places = new ConcurrencyLimiter(new() { PermitLimit = limits.MaxConnections, QueueLimit = 0 });
        var open = new[] { household, IPAddress.Parse("127.0.0.4"), inside.Slow, inside.Slow, inside.Slow }
            .Select(address => idle.Open(new DefaultConnectionContext(), address, places.AttemptAcquire()))
            .ToList();
        var weighing = WeighingHeldInside(idle, inside);

        var knocked = idle.MakeRoomFor(player, out var given);
        var closing = open.Select(tracked => tracked.Closing).ToList();
        inside.GoOn();

        Assert.True(knocked, "The player's newcomer found no place behind the household's young connection.");
        Assert.NotNull(given);
        Assert.Equal([false, true, false, false, false], closing);
        Assert.True(await weighing.WaitAsync(Patience));
        open.ForEach(tracked => tracked.Dispose());
    }

    /// <summary>A stranger's newcomer at the full door, weighing the connections, held inside until the test goes on.</summary>
    private static Task<bool> WeighingHeldInside(IdleConnections idle, HeldInside inside)
    {
        var weighing = Task.Factory.StartNew(
            () => idle.MakeRoomFor(IPAddress.Parse("127.0.0.7"), out _),
            TaskCreationOptions.LongRunning
        );
        inside.WaitTillHeld();
        return weighing;
    }

    // A stranger's newcomer within its share knocks at a full door while another newcomer weighs the connections: it
    // waits for that weighing, brief as it is, rather than being turned away, and then takes the place of one of the
    // heaviest address's connections too. The first call it makes tells that it is knocking.
    [Fact]
    public async Task ANewcomerWithinItsShareIsNotTurnedAwayWhileAnotherWeighsTheConnections()
    {
        var limits = new ServerLimits { MaxConnections = 4 };
        var (crowd, stranger) = (IPAddress.Parse("127.0.0.4"), IPAddress.Parse("127.0.0.8"));
        using var inside = new HeldInside("127.0.0.3");
        using var knocks = new ManualResetEventSlim();
        bool IsPlayer(IPAddress address)
        {
            if (address.Equals(stranger))
                knocks.Set();
            return inside.IsPlayer(address);
        }
        // The weighing held inside goes on once the newcomer knocks, however slowly a busy machine lets it.
        using var idle = new IdleConnections(limits, new FakeTimeProvider(), IsPlayer) { WeighingWait = Patience };
        using var places = new ConcurrencyLimiter(new() { PermitLimit = limits.MaxConnections, QueueLimit = 0 });
        var open = new[] { inside.Slow, crowd, crowd, crowd }
            .Select(address => idle.Open(new DefaultConnectionContext(), address, places.AttemptAcquire()))
            .ToList();
        var weighing = WeighingHeldInside(idle, inside);

        var knocking = Task.Factory.StartNew(
            () => idle.MakeRoomFor(stranger, out var given) && given is not null,
            TaskCreationOptions.LongRunning
        );
        Assert.True(knocks.Wait(Patience));
        inside.GoOn();
        Assert.True(await weighing.WaitAsync(Patience));
        Assert.True(await knocking.WaitAsync(Patience), "The newcomer was turned away while another weighed.");
        Assert.Equal([false, true, true, false], open.Select(tracked => tracked.Closing));
        open.ForEach(tracked => tracked.Dispose());
    }

    // Two addresses weigh the same at a full door, each holding two connections that never sent a request: a
    // newcomer takes the place of the one that has waited longest, whichever address opened first.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfAddressesThatWeighTheSameTheConnectionWaitingLongestGivesItsPlace(bool secondOpensFirst)
    {
        var limits = new ServerLimits { MaxConnections = 4 };
        using var idle = new IdleConnections(limits, new FakeTimeProvider());
        using var places = new ConcurrencyLimiter(new() { PermitLimit = limits.MaxConnections, QueueLimit = 0 });
        string[] hosts = secondOpensFirst ? ["127.0.0.4", "127.0.0.3"] : ["127.0.0.3", "127.0.0.4"];
        var open = hosts
            .Concat(hosts)
            .Select(host => idle.Open(new DefaultConnectionContext(), IPAddress.Parse(host), places.AttemptAcquire()))
            .ToList();

        Assert.True(idle.MakeRoomFor(IPAddress.Parse("127.0.0.5"), out var given));
        Assert.NotNull(given);
        Assert.Equal([true, false, false, false], open.Select(tracked => tracked.Closing));
        open.ForEach(tracked => tracked.Dispose());
    }

    // A crowd of fresh addresses, each silent connection cut for the next, fills what the door remembers of such cuts:
    // the oldest are forgotten, and a device's newcomer still takes a silent connection's place.
    [Fact]
    public async Task ADoorThatRemembersAsManySilentCutsAsItKeepsStillLetsADeviceIn()
    {
        var limits = new ServerLimits { MaxConnections = 2, HandshakeTimeout = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        var idle = world.Server.Services.GetRequiredService<LimitWiring.CallerLimiters>().Idle;
        var (crowd, before) = (new List<Stream>(), idle.Opened);
        for (var host = 0; host < 2 + 4 * limits.MaxConnections + 1; host++)
        {
            world.Clock.Advance(limits.SilentConnection);
            crowd.Add(await HalfOpenAsync(world.Server, $"127.0.1.{host}"));
        }
        Assert.Equal(crowd.Count, idle.Opened - before);

        world.Clock.Advance(limits.SilentConnection);
        using var device = Connect(world.Server, "127.0.0.2");
        Assert.Equal(200, await StatusOfAsync(device, world.Server, ServerInfo));
        crowd.ForEach(connection => connection.Dispose());
    }

    // A newcomer at a full door finds no connection worth its place, the server's clock standing at its start; then the
    // heaviest address swaps a served connection for one that never sends a request, which now would be. The next
    // newcomer is turned away without weighing them all again, until a moment has passed: a crowd that knocks over
    // and over costs the server one weighing a moment.
    [Fact]
    public async Task AFullDoorThatFoundNoRoomWeighsTheConnectionsAgainOnlyAfterAMoment()
    {
        var limits = new ServerLimits { MaxConnections = 4, HandshakeTimeout = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        using var light = await ServedAsync(world.Server, "127.0.0.3");
        using var other = await ServedAsync(world.Server, "127.0.0.4");
        var heaviest = new List<Stream> { await ServedAsync(world.Server, "127.0.0.5") };
        heaviest.Add(await HalfOpenAsync(world.Server, "127.0.0.5"));
        Assert.ThrowsAny<IOException>(() => Connect(world.Server, "127.0.0.2").Dispose());

        heaviest[0].Dispose();
        heaviest[0] = await ReopenedAsync(world.Server, "127.0.0.5");

        Assert.ThrowsAny<IOException>(() => Connect(world.Server, "127.0.0.2").Dispose());
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        using var newcomer = Connect(world.Server, "127.0.0.2");
        Assert.Equal(200, await StatusOfAsync(newcomer, world.Server, ServerInfo));
        Assert.Equal(1, (await Task.WhenAll(heaviest.Select(ClosedWithinMomentsAsync))).Count(closed => closed));
        heaviest.ForEach(connection => connection.Dispose());
    }

    // Asked to close, a connection that has begun a request's head and trickles the rest would stay until the head's
    // own time-out, holding a place that the server counted free.
    [Fact]
    public async Task AConnectionAskedToCloseThatStaysOpenIsCutAfterTheGrace()
    {
        var limits = new ServerLimits
        {
            IdleClosingConnections = 2,
            ClosingGracePeriod = TimeSpan.FromSeconds(1),
            HandshakeTimeout = TimeSpan.FromMinutes(5),
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        var crowd = new List<SslStream>();
        for (var opened = 0; opened < 2; opened++)
        {
            var served = await ServedAsync(world.Server, "127.0.0.3");
            await served.WriteAsync(Encoding.ASCII.GetBytes($"GET {ServerInfo[4..]} HTTP/1.1\r\nHost: "));
            await served.FlushAsync();
            crowd.Add(served);
        }

        using var newcomer = await HalfOpenAsync(world.Server, "127.0.0.4");

        var closed = await Task.WhenAll(
            crowd.Select(connection => ClosedWithinAsync(connection, TimeSpan.FromSeconds(10)))
        );
        Assert.Equal([true, true], closed);
        crowd.ForEach(connection => connection.Dispose());
    }

    // Each socket is a file of the process, and one with no file left cannot start a thread. Past the sockets that the
    // listener holds, it takes no more until one of them has closed; unbound, it waits no more, so that the server
    // stops however many are held.
    [Fact]
    public async Task TheListenerTakesNoSocketPastItsBoundUntilOneClosesAndWaitsNoMoreOnceUnbound()
    {
        var transport = new Transport();
        var sockets = new OpenSockets(transport, 2);
        await using var listener = await sockets.BindAsync(new IPEndPoint(IPAddress.Loopback, 0), default);
        var first = await listener.AcceptAsync();
        Assert.NotNull(await listener.AcceptAsync());

        var third = listener.AcceptAsync().AsTask();
        await Task.Delay(Moment);
        Assert.False(third.IsCompleted, "The listener took a socket beyond its bound.");
        Assert.Equal(2, sockets.Held);
        transport.Close(first!);
        Assert.NotNull(await third.WaitAsync(Patience));
        var fourth = listener.AcceptAsync().AsTask();
        await listener.UnbindAsync();
        Assert.Null(await fourth.WaitAsync(Patience));
    }

    // A crowd that comes back as fast as it is turned away has thousands of connections a second weighed and torn down,
    // each a while of its taker's: while one is weighed, the next socket is taken, and the kernel's queue, which drops a
    // device's connection when full, does not wait for it.
    [Fact]
    public async Task WhileOneSocketIsWeighedTheNextIsTaken()
    {
        using var slow = new ManualResetEventSlim();
        var weighed = 0;
        bool Weigh(IPAddress address)
        {
            if (Interlocked.Increment(ref weighed) == 1)
                slow.Wait();
            return false;
        }
        await using var listener = await new OpenSockets(new Transport(), 4, Weigh).BindAsync(
            new IPEndPoint(IPAddress.Loopback, 0),
            default
        );
        try
        {
            Assert.NotNull(await Task.Run(() => listener.AcceptAsync().AsTask()).WaitAsync(Patience));
        }
        finally
        {
            slow.Set();
        }
    }

    // Under a crowd the thread pool's queue holds thousands of the crowd's work items. A listener that waited in that
    // queue for each socket took a few dozen a second, and a device's connection waited in the kernel's queue for many
    // seconds behind the crowd's; the sockets are taken by threads that never wait there.
    [Fact]
    public void SocketsAreTakenWhileThePoolIsBusy()
    {
        using var world = new World(ToyRules.Source());
        var sockets = world.Server.Services.GetRequiredService<OpenSockets>();
        var devices = new List<Socket>();
        var busy = new StrongBox<bool>(true);
        bool taken;
        try
        {
            // Every thread of the pool, and each that it adds, is busy with thousands more items queued behind, as the
            // pool knows of no waiting that it would make up for.
            for (var item = 0; item < 4000; item++)
                ThreadPool.UnsafeQueueUserWorkItem(
                    jam =>
                    {
                        while (Volatile.Read(ref jam.Value))
                            Thread.Sleep(1);
                    },
                    busy,
                    preferLocal: false
                );
            for (var device = 0; device < 3; device++)
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                devices.Add(socket);
                socket.Bind(new IPEndPoint(IPAddress.Parse($"127.0.0.{device + 2}"), 0));
                socket.Connect(world.Server.Url.Host, world.Server.Url.Port);
            }
            taken = SpinWait.SpinUntil(() => sockets.Held == devices.Count, Patience);
        }
        finally
        {
            Volatile.Write(ref busy.Value, false);
            devices.ForEach(socket => socket.Dispose());
        }
        Assert.True(taken, $"{sockets.Held} of {devices.Count} sockets were taken while the pool was busy.");
    }

    // With fewer sockets than it would keep connections, the server keeps fewer connections: one address's idle
    // connections, served and held, would otherwise take every socket, and a device would never be taken to be weighed.
    [Fact]
    public async Task ADeviceAtADoorFullOfOneAddressesIdleConnectionsIsServedWhenSocketsAreFew()
    {
        using var world = new World(ToyRules.Source(), limits: new() { MaxOpenSockets = 6 });
        var crowd = new List<Stream>();
        for (var opened = 0; opened < 6; opened++)
            try
            {
                crowd.Add(await ServedAsync(world.Server, "127.0.0.3"));
            }
            catch (IOException) { }
            catch (AuthenticationException) { }

        using var device = await Task.Run(() => ServedAsync(world.Server, "127.0.0.2")).WaitAsync(Patience);
        crowd.ForEach(connection => connection.Dispose());
    }

    /// <summary>Connections that come as fast as they are taken, each closed when told.</summary>
    private sealed class Transport : IConnectionListenerFactory, IConnectionListener
    {
        private readonly Dictionary<ConnectionContext, CancellationTokenSource> open = [];

        public EndPoint EndPoint { get; } = new IPEndPoint(IPAddress.Loopback, 0);

        public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken) =>
            new(this);

        public ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            var closed = new CancellationTokenSource();
            var connection = new Connection(closed);
            lock (open)
                open[connection] = closed;
            return new(connection);
        }

        public void Close(ConnectionContext connection)
        {
            lock (open)
                open[connection].Cancel();
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => ValueTask.CompletedTask;

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;

        // Closed at once when aborted, as a socket is.
        private sealed class Connection : DefaultConnectionContext
        {
            private readonly CancellationTokenSource closed;

            public Connection(CancellationTokenSource closed)
            {
                this.closed = closed;
                ConnectionClosed = closed.Token;
            }

            public override void Abort(ConnectionAbortedException abortReason) => closed.Cancel();
        }
    }

    [Fact]
    public async Task AHandshakeThatDoesNotFinishInTimeIsClosed()
    {
        using var world = new World(ToyRules.Source(), limits: new() { HandshakeTimeout = TimeSpan.FromSeconds(1) });
        using var silent = await HalfOpenAsync(world.Server);

        // Kestrel's own time-out would be ten seconds.
        Assert.True(await ClosedWithinAsync(silent, TimeSpan.FromSeconds(6)));
    }

    [Fact]
    public async Task AnAddressMakesOnlySoManyHandshakesAtOnceAndTheNextWaitsForOneToEnd()
    {
        var limits = new ServerLimits { MaxHandshakesPerAddress = 2, HandshakeTimeout = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        var stalled = new[] { await HalfOpenAsync(world.Server), await HalfOpenAsync(world.Server) };

        var next = Task.Run(() => Connect(world.Server, "127.0.0.3"));
        await Task.Delay(TimeSpan.FromSeconds(1));
        Assert.False(next.IsCompleted);
        Connect(world.Server, "127.0.0.2").Dispose();

        stalled[0].Dispose();
        using var connected = await next.WaitAsync(Patience);
        Assert.Equal(200, await StatusOfAsync(connected, world.Server, ServerInfo));
        stalled[1].Dispose();
    }

    [Fact]
    public async Task AnAddressBeginsOnlySoManyHandshakesAndTheNextWaitsForItsTurn()
    {
        var limits = new ServerLimits { HandshakesPerAddress = new(2, TimeSpan.FromHours(1)) };
        using var world = new World(ToyRules.Source(), limits: limits);
        Connect(world.Server, "127.0.0.3").Dispose();
        Connect(world.Server, "127.0.0.3").Dispose();

        var next = Task.Run(() => Connect(world.Server, "127.0.0.3"));
        await Task.Delay(TimeSpan.FromSeconds(1));
        Assert.False(next.IsCompleted);
        Connect(world.Server, "127.0.0.2").Dispose();
        // It waits until the server goes.
        world.StopServer();
        await Assert.ThrowsAnyAsync<Exception>(() => next.WaitAsync(Patience));
    }

    // The server answers a hello in a moment and then waits for the caller: the cheapest crowd sends hellos and
    // nothing more, from one address and from many, and with one turn of handshake work for all, a turn held while the
    // server waits would keep the device out until the crowd's handshakes timed out.
    [Fact]
    public async Task HellosLeftUnfinishedHoldNoTurnOfTheServersHandshakeWork()
    {
        var limits = new ServerLimits { MaxHandshakes = 1, HandshakeTimeout = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        var hello = await ClientHelloAsync(world.Server);
        var crowd = new List<Stream>();
        foreach (var from in new[] { "127.0.0.3", "127.0.0.3", "127.0.0.3", "127.0.0.4", "127.0.0.5" })
            crowd.Add(await AnsweredHelloAsync(world.Server, from, hello));

        using var connected = await Task.Run(() => Connect(world.Server, "127.0.0.2")).WaitAsync(Patience);
        Assert.Equal(200, await StatusOfAsync(connected, world.Server, ServerInfo));
        crowd.ForEach(connection => connection.Dispose());
    }

    // Both turns of handshake work are held, one by the crowd's address, which may hold no more than half of them. Its
    // hellos fill the queue, and the device's, the lightest, takes the place of the crowd's newest and the next turn.
    [Fact]
    public async Task AFullQueueOfHellosClosesOneOfTheCrowdsAndAnAddressHoldsAtMostHalfTheTurns()
    {
        var limits = new ServerLimits { MaxHandshakes = 2, MaxQueuedHandshakes = 3 };
        using var world = new World(ToyRules.Source(), limits: limits);
        var work = world.Server.Services.GetRequiredService<LimitWiring.CallerLimiters>().HandshakeWork;
        var hello = await ClientHelloAsync(world.Server);
        using var crowdsTurn = work.AttemptAcquire(IPAddress.Parse("127.0.0.3"));
        var othersTurn = work.AttemptAcquire(IPAddress.Parse("127.0.0.9"));
        Assert.True(crowdsTurn.IsAcquired && othersTurn.IsAcquired);
        var crowd = new List<Stream>();
        for (var sent = 0; sent < 3; sent++)
            crowd.Add(await UnansweredHelloAsync(world.Server, "127.0.0.3", hello));

        var device = Task.Run(() => Connect(world.Server, "127.0.0.2"));
        Assert.True(await ClosedWithinAsync(crowd[^1], Patience), "The crowd's newest was not closed for the device.");
        othersTurn.Dispose();
        using var connected = await device.WaitAsync(Patience);
        Assert.Equal(200, await StatusOfAsync(connected, world.Server, ServerInfo));

        var crowdAnswered = AnswerAsync(crowd[0]);
        await Task.Delay(Moment);
        Assert.False(crowdAnswered.IsCompleted, "The crowd's address had a second turn.");
        crowdsTurn.Dispose();
        await crowdAnswered.WaitAsync(Patience);
        crowd.ForEach(connection => connection.Dispose());
    }

    // Two addresses each had a turn that came to nothing: one as soon as it asked, the other after waiting behind a
    // crowd for most of its handshake's time, which the time-out may cut however quickly it goes on. Only the first
    // weighs as a waste, and the second goes first, though it came after. A third took as long to send its hello, and
    // then had its turn at once: its waste is its own.
    [Fact]
    public async Task ATurnThatCameTooLateToBeUsedWeighsAsOneThatWas()
    {
        var limits = new ServerLimits { MaxHandshakes = 1, HandshakesPerSecond = 1 << 20 };
        var clock = new FakeTimeProvider();
        using var turns = new FairTurns(LimitWiring.CallerLimiters.HandshakeShares(limits), clock);
        var (early, late, slow) = (
            IPAddress.Parse("127.0.0.3"),
            IPAddress.Parse("127.0.0.2"),
            IPAddress.Parse("127.0.0.4")
        );
        HandshakeUse Use(IPAddress address) => new(address, limits.HandshakeTimeout, clock);
        var slowUse = Use(slow);
        (await Use(early).Note(turns, turns.AcquireAsync(early))).Dispose();
        var crowd = turns.AttemptAcquire(IPAddress.Parse("127.0.0.9"));
        var waited = Use(late).Note(turns, turns.AcquireAsync(late)).AsTask();
        clock.Advance(limits.HandshakeTimeout * 0.8);
        crowd.Dispose();
        (await waited.WaitAsync(Patience)).Dispose();
        (await slowUse.Note(turns, turns.AcquireAsync(slow))).Dispose();

        var held = turns.AttemptAcquire(IPAddress.Parse("127.0.0.9"));
        var callers = new[] { early, slow, late }.Select(address => turns.AcquireAsync(address).AsTask()).ToList();
        held.Dispose();
        var next = await Task.WhenAny(callers).WaitAsync(Patience);
        Assert.True(
            next == callers[^1],
            "The turn that came too late weighed as a waste, or a hello's own delay did not."
        );
        foreach (var caller in callers.OrderBy(caller => caller != next))
            (await caller.WaitAsync(Patience)).Dispose();
    }

    // Both addresses have had as many handshakes lately; the device's went on to requests, the crowd's came to nothing.
    // The queue holds one hello, the crowd's, and the device's takes its place.
    [Fact]
    public async Task AnAddressWhoseHandshakesLedToRequestsGoesBeforeOneWhoseHandshakesCameToNothing()
    {
        var limits = new ServerLimits
        {
            MaxHandshakes = 2,
            MaxQueuedHandshakes = 1,
            HandshakeTimeout = Patience * 10,
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        var turns = world.Server.Services.GetRequiredService<LimitWiring.CallerLimiters>().HandshakeTurns;
        var hello = await ClientHelloAsync(world.Server);
        for (var served = 0; served < 4; served++)
            (await ServedAsync(world.Server, "127.0.0.2")).Dispose();
        var crowd = new List<Stream>();
        for (var sent = 0; sent < 4; sent++)
            crowd.Add(await AnsweredHelloAsync(world.Server, "127.0.0.3", hello));
        using var held = turns.AttemptAcquire(IPAddress.Parse("127.0.0.8"));
        var alsoHeld = turns.AttemptAcquire(IPAddress.Parse("127.0.0.9"));
        Assert.True(held.IsAcquired && alsoHeld.IsAcquired);
        var waiting = await UnansweredHelloAsync(world.Server, "127.0.0.3", hello);
        using (var patience = new CancellationTokenSource(Patience))
            while (turns.Counts.Waiting == 0)
                await Task.Delay(TimeSpan.FromMilliseconds(20), patience.Token);

        var device = Task.Run(() => Connect(world.Server, "127.0.0.2"));
        Assert.True(await ClosedWithinAsync(waiting, Patience), "The crowd's hello kept its place.");
        alsoHeld.Dispose();
        using var connected = await device.WaitAsync(Patience);
        Assert.Equal(200, await StatusOfAsync(connected, world.Server, ServerInfo));
        crowd.Append(waiting).ToList().ForEach(connection => connection.Dispose());
    }

    // A full queue of hellos, and a device's: one that connects again for each call, as often as its address may begin
    // handshakes, and uses each, beside the sparsest crowd that fills the queue without meeting the closing of idle
    // connections (as many addresses as may stay open, each coming back once the server has begun as many handshakes as
    // they are, none of which comes to anything); or a newcomer beside a crowd that connects again as often as the
    // device did, using each handshake too. Either way the device's hello takes the place of one of the crowd's, and
    // the next turn.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task ADeviceGoesBeforeACrowdOfHellosThatConnectsAgainMoreOftenOrUsesLessOfWhatItGets(
        bool deviceConnectsAgain,
        bool crowdUsesItsHandshakes
    )
    {
        var limits = new ServerLimits
        {
            MaxHandshakes = 2,
            MaxQueuedHandshakes = 8,
            HandshakesPerSecond = 1 << 20,
        };
        var served = new ServerLimits();
        var step = limits.HandshakesPerAddress.Period;
        var comesBack = crowdUsesItsHandshakes
            ? step
            : TimeSpan.FromSeconds((double)served.IdleClosingConnections / served.HandshakesPerSecond);
        var clock = new FakeTimeProvider();
        using var turns = new FairTurns(LimitWiring.CallerLimiters.HandshakeShares(limits), clock);
        var device = IPAddress.Parse("127.0.0.2");
        var crowd = Enumerable
            .Range(0, limits.MaxQueuedHandshakes)
            .Select(index =>
                (Address: IPAddress.Parse($"127.0.1.{index + 1}"), Next: comesBack * index / limits.MaxQueuedHandshakes)
            )
            .ToArray();
        for (var now = TimeSpan.Zero; now < TimeSpan.FromMinutes(2); now += step, clock.Advance(step))
        {
            if (deviceConnectsAgain)
                Handshake(turns, device, used: true);
            for (var index = 0; index < crowd.Length; index++)
                if (crowd[index].Next <= now)
                {
                    Handshake(turns, crowd[index].Address, crowdUsesItsHandshakes);
                    crowd[index].Next += comesBack;
                }
        }

        await DeviceTakesTheCrowdsPlaceAndTheNextTurnAsync(turns, device, crowd.Select(caller => caller.Address));
    }

    // A device that connects again for each call, as often as its address may begin a handshake, and uses each, comes
    // to a full queue of fresh addresses that have each had one hello answered and let it come to nothing: the turns it
    // made use of do not count against it there, and its hello takes the place of one of the crowd's, as a newcomer's
    // does.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ADeviceThatUsesItsHandshakesTakesTheQueuesPlaceOfACrowdThatLetOneComeToNothing(bool device)
    {
        var clock = new FakeTimeProvider();
        using var turns = HelloTurns(queued: 8, clock);
        var caller = IPAddress.Parse(device ? "127.0.0.2" : "127.0.0.3");
        var step = new ServerLimits().HandshakesPerAddress.Period;
        for (var moment = 0; moment < TimeSpan.FromMinutes(2) / step; moment++, clock.Advance(step))
            if (device)
                Handshake(turns, caller, used: true);
        var crowd = Enumerable.Range(0, 8).Select(index => IPAddress.Parse($"127.0.1.{index + 1}")).ToArray();
        foreach (var address in crowd)
            Handshake(turns, address, used: false);

        using var held = turns.AttemptAcquire(IPAddress.Parse("127.0.0.8"));
        using var alsoHeld = turns.AttemptAcquire(IPAddress.Parse("127.0.0.9"));
        using var leave = new CancellationTokenSource();
        var waiting = crowd.Select(address => turns.AcquireAsync(address, 1, leave.Token).AsTask()).ToList();
        var callers = turns.AcquireAsync(caller, 1, leave.Token).AsTask();
        Assert.False(callers.IsCompleted, "The hello was turned away.");
        var shed = await Task.WhenAny(waiting).WaitAsync(Patience);
        Assert.False((await shed).IsAcquired);
        leave.Cancel();
        await Task.WhenAll(waiting.Append(callers).Select(turn => turn.ContinueWith(_ => { })));
    }

    // A device that connects again for each call and uses each handshake, as often as its address may begin one, or
    // two at a time twice a second, as one that uploads and then calls does, has the last place in a full queue of
    // fresh addresses' hellos, each answered and let come to nothing. Hellos are served one at a time, the default rate's
    // pace, and fresh addresses keep knocking twice as fast: one takes each place that frees, the other finds the queue
    // full. None of them takes the device's place, and the device has its turn before any that came after it, within
    // the time that a hello may wait. Also when an address's three hellos wait among the crowd's, too many for a light
    // one's: the fresh knocks shed those, and the next, having all that wait weighed once they have gone, finds the
    // device as light as the crowd.
    [Theory]
    [InlineData(250, 1, false)]
    [InlineData(500, 2, false)]
    [InlineData(250, 1, true)]
    public async Task ADeviceThatUsesItsHandshakesKeepsItsPlaceInAFullQueueOfFreshHellosAndHasItsTurn(
        int everyMilliseconds,
        int handshakesEach,
        bool heavyWaitsToo
    )
    {
        var limits = new ServerLimits();
        var clock = new FakeTimeProvider();
        using var turns = HelloTurns(limits.MaxQueuedHandshakes, clock);
        var device = IPAddress.Parse("127.0.0.2");
        var every = TimeSpan.FromMilliseconds(everyMilliseconds);
        for (var moment = 0; moment < TimeSpan.FromMinutes(2) / every; moment++, clock.Advance(every))
        {
            for (var handshake = 0; handshake < handshakesEach; handshake++)
                Handshake(turns, device, used: true);
        }
        var fresh = new FreshAddresses();
        var held = new Queue<RateLimitLease>([turns.AttemptAcquire(fresh.Next()), turns.AttemptAcquire(fresh.Next())]);
        var heavy = heavyWaitsToo ? Enumerable.Repeat(fresh.Next(), 3).ToList() : [];
        var heavys = heavy.Select(address => turns.AcquireAsync(address).AsTask()).ToList();
        var before = Enumerable
            .Range(0, limits.MaxQueuedHandshakes - 1 - heavys.Count)
            .Select(_ => turns.AcquireAsync(fresh.Next()).AsTask())
            .ToList();
        var devices = turns.AcquireAsync(device).AsTask();
        var arrived = clock.GetTimestamp();
        Assert.Equal((2, limits.MaxQueuedHandshakes), turns.Counts);

        // Served in the order they came: each place that frees goes to the oldest of the crowd, then to the device.
        var after = new List<Task<RateLimitLease>>();
        var pace = TimeSpan.FromSeconds(1.0 / limits.HandshakesPerSecond);
        foreach (var next in before.Append(devices))
        {
            for (var knock = 0; knock < 2; knock++)
            {
                var newcomer = turns.AcquireAsync(fresh.Next()).AsTask();
                if (newcomer.IsCompleted)
                    Assert.False((await newcomer).IsAcquired);
                else
                    after.Add(newcomer);
            }
            clock.Advance(pace);
            held.Dequeue().Dispose();
            var turn = await next.WaitAsync(Patience);
            Assert.True(
                turn.IsAcquired,
                next == devices ? "A newcomer took the device's place." : "The crowd was shed."
            );
            held.Enqueue(turn);
        }

        Assert.InRange(clock.GetElapsedTime(arrived), TimeSpan.Zero, limits.HandshakeTimeout);
        Assert.DoesNotContain(after, turn => turn.IsCompleted);
        foreach (var turn in heavys)
            Assert.False((await turn.WaitAsync(Patience)).IsAcquired);
        foreach (var lease in held)
            lease.Dispose();
    }

    // A device that connects again for each call, as often as its address may begin a handshake, and uses each, beside
    // a crowd of addresses so many that each comes back only every 40 s, never using what it gets; or beside newcomers,
    // which keep coming after the device's hello, also when one of the device's hellos was turned away a minute and a
    // half before. The crowd's hellos waited first, yet the device has the next turn; so it has before the newcomers
    // that came after it, once it has waited behind them for one step of its rate, within which it could not have come
    // again.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public async Task ADeviceThatUsesItsHandshakesIsServedBeforeASparseCrowdAndAmongNewcomersInTheOrderItCame(
        bool crowdCameBefore,
        bool turnedAwayLately
    )
    {
        var clock = new FakeTimeProvider();
        using var turns = HelloTurns(queued: 64, clock);
        var device = IPAddress.Parse("127.0.0.2");
        var step = new ServerLimits().HandshakesPerAddress.Period;
        var crowd = Enumerable.Range(0, 80).Select(index => IPAddress.Parse($"127.0.1.{index + 1}")).ToArray();
        // Each of the crowd's addresses once in every 40 s, the device at every step, for two minutes.
        var comesBack = (int)(TimeSpan.FromSeconds(40) / step);
        var moments = (int)(TimeSpan.FromMinutes(2) / step);
        for (var moment = 0; moment < moments; moment++, clock.Advance(step))
        {
            Handshake(turns, device, used: true);
            if (turnedAwayLately && moment == moments / 4)
                turns.CountTurnedAway(device);
            if (crowdCameBefore)
                foreach (
                    var address in crowd.Where((_, index) => index * comesBack / crowd.Length == moment % comesBack)
                )
                    Handshake(turns, address, used: false);
        }

        using var held = turns.AttemptAcquire(IPAddress.Parse("127.0.0.8"));
        var alsoHeld = turns.AttemptAcquire(IPAddress.Parse("127.0.0.9"));
        var newcomers = Enumerable.Range(0, 40).Select(index => IPAddress.Parse($"127.0.2.{index + 1}"));
        var before = (crowdCameBefore ? crowd.Take(40) : []).Select(address => turns.AcquireAsync(address).AsTask());
        var waiting = before.ToList();
        var devices = turns.AcquireAsync(device).AsTask();
        waiting.AddRange((crowdCameBefore ? [] : newcomers).Select(address => turns.AcquireAsync(address).AsTask()));
        Assert.False(devices.IsCompleted || waiting.Any(turn => turn.IsCompleted));

        clock.Advance(step);
        alsoHeld.Dispose();
        using var next = await devices.WaitAsync(Patience);
        Assert.True(next.IsAcquired);
        Assert.DoesNotContain(waiting, turn => turn.IsCompleted);
    }

    // A device that connects again for each call, twice a second, and uses each handshake, lives through a crowd of
    // fresh addresses that keeps every turn held and the queue full, for a minute: each of its hellos is turned away,
    // or takes the queue's last place, keeps it when a newcomer comes after it, and is cut off. Twenty seconds after,
    // another crowd of fresh addresses keeps coming; the device's hello still has its turn before the newcomers that
    // came after it, as it had before the first crowd.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ADeviceThatEachCrowdTurnedAwayOrCutOffIsServedInTheNextAmongNewcomersInTheOrderItCame(
        bool turnedAway
    )
    {
        const int queued = 8;
        var clock = new FakeTimeProvider();
        using var turns = HelloTurns(queued, clock);
        var device = IPAddress.Parse("127.0.0.2");
        var step = TimeSpan.FromMilliseconds(500);
        var fresh = new FreshAddresses();
        for (var moment = 0; moment < 120; moment++, clock.Advance(step))
            Handshake(turns, device, used: true);

        var held = new[] { turns.AttemptAcquire(fresh.Next()), turns.AttemptAcquire(fresh.Next()) };
        using var crowdLeaves = new CancellationTokenSource();
        var crowd = Enumerable
            .Range(0, queued - (turnedAway ? 0 : 1))
            .Select(_ => turns.AcquireAsync(fresh.Next(), 1, crowdLeaves.Token).AsTask())
            .ToList();
        for (var moment = 0; moment < 120; moment++, clock.Advance(step))
        {
            using var cutOff = new CancellationTokenSource();
            var devices = turns.AcquireAsync(device, 1, cutOff.Token).AsTask();
            if (turnedAway)
            {
                Assert.False((await devices).IsAcquired);
                continue;
            }
            var newcomer = turns.AcquireAsync(fresh.Next()).AsTask();
            Assert.True(newcomer.IsCompleted, "A newcomer took the device's place.");
            Assert.False((await newcomer).IsAcquired);
            Assert.False(devices.IsCompleted);
            cutOff.Cancel();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => devices);
        }
        crowdLeaves.Cancel();
        await Task.WhenAll(crowd.Select(turn => turn.ContinueWith(_ => { })));
        Array.ForEach(held, turn => turn.Dispose());
        clock.Advance(TimeSpan.FromSeconds(20));

        using var stillHeld = turns.AttemptAcquire(fresh.Next());
        var alsoHeld = turns.AttemptAcquire(fresh.Next());
        var next = turns.AcquireAsync(device).AsTask();
        var newcomers = Enumerable.Range(0, 6).Select(_ => turns.AcquireAsync(fresh.Next()).AsTask()).ToList();
        alsoHeld.Dispose();
        var served = await Task.WhenAny(newcomers.Append(next)).WaitAsync(Patience);
        Assert.Same(next, served);
        using var first = await next;
        Assert.True(first.IsAcquired);
    }

    // An address with one caller at a time asks again the instant it is turned away, as often as its own rate lets it,
    // while the turns are held and the queue is full; then it takes a place that frees. A fresh address's only caller
    // comes to the full queue: the address that asked sixty-four times weighs more than the one that asked once, in
    // each lane that shares turns this way, and its caller is the one shed.
    [Theory]
    [InlineData("hellos")]
    [InlineData("places")]
    [InlineData("hashes")]
    public async Task AnAddressThatAsksAgainTheMomentItIsTurnedAwayIsShedForANewcomer(string lane)
    {
        var clock = new FakeTimeProvider();
        FairTurns.Shares shares = lane switch
        {
            "hellos" => HelloShares(queued: 8),
            "places" => new(2, 2, 128, 8, TimeSpan.FromSeconds(5), Waiting: 16),
            _ => new(2, int.MaxValue, 128, 8, TimeSpan.FromMinutes(1)),
        };
        using var turns = new FairTurns(shares, clock);
        var fresh = new FreshAddresses();
        using var held1 = turns.AttemptAcquire(fresh.Next());
        using var held2 = turns.AttemptAcquire(fresh.Next());
        using var leaves = new CancellationTokenSource();
        var crowd = Enumerable
            .Range(0, 8)
            .Select(_ => turns.AcquireAsync(fresh.Next(), 1, leaves.Token).AsTask())
            .ToList();
        Assert.Equal((2, 8), turns.Counts);

        // Within the burst that an address's own rate lets through, for hellos and for requests alike.
        var hammer = IPAddress.Parse("127.0.0.9");
        for (var again = 0; again < 64; again++)
            Assert.False((await turns.AcquireAsync(hammer)).IsAcquired);
        leaves.Cancel();
        await Task.WhenAll(crowd.Select(turn => turn.ContinueWith(_ => { })));
        using var stays = new CancellationTokenSource();
        var others = Enumerable
            .Range(0, 7)
            .Select(_ => turns.AcquireAsync(fresh.Next(), 1, stays.Token).AsTask())
            .ToList();
        var hammers = turns.AcquireAsync(hammer).AsTask();
        Assert.Equal((2, 8), turns.Counts);

        var newcomer = turns.AcquireAsync(fresh.Next()).AsTask();
        Assert.False(newcomer.IsCompleted, "The newcomer was turned away for an address that asked sixty-four times.");
        Assert.False((await hammers.WaitAsync(Patience)).IsAcquired);
        stays.Cancel();
        await Task.WhenAll(others.Select(turn => turn.ContinueWith(_ => { })));
    }

    // Each of a stream of fresh addresses has its hello answered and never uses it, which weighs for minutes: the
    // addresses remembered stay bounded however many come.
    [Fact]
    public void AStreamOfFreshAddressesLeavesNoMoreRememberedThanTheBound()
    {
        var clock = new FakeTimeProvider();
        var limits = new ServerLimits { HandshakesPerSecond = 1 << 30 };
        using var turns = new FairTurns(LimitWiring.CallerLimiters.HandshakeShares(limits), clock);
        for (var index = 0; index < 2 * FairTurns.MostRemembered; index++)
        {
            turns.AttemptAcquire(new IPAddress(0x7F000000u + (uint)index + 256)).Dispose();
            if (index % 512 == 0)
                clock.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.InRange(turns.Remembered, 1, FairTurns.MostRemembered);
    }

    // A crowd of fresh addresses passes and nobody calls after it: what they had fades all the same, and an idle
    // server forgets them.
    [Fact]
    public void AddressesThatACrowdLeftAreForgottenOnceTheyHaveFadedThoughNobodyCallsAgain()
    {
        var clock = new FakeTimeProvider();
        var limits = new ServerLimits { HandshakesPerSecond = 1 << 30 };
        using var turns = new FairTurns(LimitWiring.CallerLimiters.HandshakeShares(limits), clock);
        for (var index = 0; index < 10_000; index++)
            turns.AttemptAcquire(new IPAddress(0x7F000000u + (uint)index + 256)).Dispose();
        Assert.Equal(10_000, turns.Remembered);
        for (var minute = 0; minute < 60; minute++)
            clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(0, turns.Remembered);
    }

    // Two turns of the server's handshake work and a queue of so many, with no bound of rate, on the test's clock.
    private static FairTurns HelloTurns(int queued, TimeProvider clock) => new(HelloShares(queued), clock);

    private static FairTurns.Shares HelloShares(int queued) =>
        LimitWiring.CallerLimiters.HandshakeShares(
            new ServerLimits
            {
                MaxHandshakes = 2,
                MaxQueuedHandshakes = queued,
                HandshakesPerSecond = 1 << 20,
            }
        );

    /// <summary>Addresses that the server has not seen, one after another.</summary>
    private sealed class FreshAddresses
    {
        private int given;

        public IPAddress Next()
        {
            given++;
            return IPAddress.Parse($"127.1.{given / 256}.{given % 256}");
        }
    }

    // A hello answered at once, and a request on its connection when used.
    static void Handshake(FairTurns turns, IPAddress address, bool used)
    {
        using var turn = turns.AttemptAcquire(address);
        Assert.True(turn.IsAcquired);
        if (used)
            turns.MarkUsed(address, FairTurns.Taken(turn)!.Value);
    }

    // Both turns held, the crowd fills the queue; the device's hello takes the place of one of the crowd's, which is
    // turned away, and the next turn.
    static async Task DeviceTakesTheCrowdsPlaceAndTheNextTurnAsync(
        FairTurns turns,
        IPAddress device,
        IEnumerable<IPAddress> crowd
    )
    {
        using var held = turns.AttemptAcquire(IPAddress.Parse("127.0.0.8"));
        var alsoHeld = turns.AttemptAcquire(IPAddress.Parse("127.0.0.9"));
        Assert.True(held.IsAcquired && alsoHeld.IsAcquired);
        var waiting = crowd.Select(address => turns.AcquireAsync(address).AsTask()).ToList();
        var devices = turns.AcquireAsync(device).AsTask();
        Assert.False(devices.IsCompleted, "The device's hello was turned away.");
        var shed = await Task.WhenAny(waiting).WaitAsync(Patience);
        Assert.False((await shed).IsAcquired);
        alsoHeld.Dispose();
        using var first = await devices.WaitAsync(Patience);
        Assert.True(first.IsAcquired);
        Assert.Equal(waiting.Count - 1, turns.Counts.Waiting);
    }

    // Turns lately had are weighed from a moment that the turns move on now and then; a server that has run for days
    // still weighs them right.
    [Fact]
    public async Task AnAddressThatHadATurnLatelyStillGoesBehindOneThatHadItsLongAgoAfterDays()
    {
        var clock = new FakeTimeProvider();
        using var turns = new FairTurns(new(1, 1, 4, 8, Memory: TimeSpan.FromSeconds(15)), clock);
        var (early, lately, holder) = (
            IPAddress.Parse("127.0.0.2"),
            IPAddress.Parse("127.0.0.3"),
            IPAddress.Parse("127.0.0.4")
        );
        turns.AttemptAcquire(early).Dispose();
        clock.Advance(TimeSpan.FromDays(10));
        turns.AttemptAcquire(lately).Dispose();

        var held = turns.AttemptAcquire(holder);
        var latelyWaits = turns.AcquireAsync(lately).AsTask();
        var earlyWaits = turns.AcquireAsync(early).AsTask();
        held.Dispose();
        using var first = await earlyWaits.WaitAsync(Patience);
        Assert.True(first.IsAcquired);
        Assert.False(latelyWaits.IsCompleted, "The address that had a turn lately went first.");
        first.Dispose();
        (await latelyWaits.WaitAsync(Patience)).Dispose();
    }

    // A caller picks the group of the key that it sends with its hello. One the server does not offer is asked for
    // again in one that it does; for a caller that has none, the handshake fails before any key is made.
    [Theory]
    [InlineData(Group.P384, new[] { Group.P384, Group.X25519 }, Group.X25519)]
    [InlineData(Group.P384, new[] { Group.P384, Group.P256 }, Group.P256)]
    [InlineData(Group.P521, new[] { Group.P521 }, null)]
    [InlineData(Group.X25519, new[] { Group.X25519 }, Group.X25519)]
    public async Task TheServerAgreesOnKeysOnlyInTheCheapGroups(Group sent, Group[] offered, Group? agreed)
    {
        using var world = new World(ToyRules.Source());
        using var connection = await HalfOpenAsync(world.Server, "127.0.0.2");
        await connection.WriteAsync(TlsHello(sent, offered));
        Assert.Equal(agreed, await GroupOfAnswerAsync(connection).WaitAsync(Patience));
    }

    // A hello whose key the server does not take is asked for again, which costs it nothing. The second, with a key it
    // takes, costs what any hello does: it waits for a turn of the hellos said again, and not behind the first hellos,
    // whose one turn a crowd holds meanwhile.
    [Fact]
    public async Task AHelloSaidAgainWithAnotherKeyWaitsForATurnInALineOfItsOwn()
    {
        using var world = new World(ToyRules.Source(), limits: new() { MaxHandshakes = 1 });
        var limiters = world.Server.Services.GetRequiredService<LimitWiring.CallerLimiters>();
        var (first, again) = (limiters.HandshakeTurns, limiters.HandshakeRetries);
        using var connection = await HalfOpenAsync(world.Server, "127.0.0.3");
        await connection.WriteAsync(TlsHello(Group.P384, [Group.P384, Group.X25519]));
        Assert.Equal(Group.X25519, await GroupOfAnswerAsync(connection).WaitAsync(Patience));
        using (var patience = new CancellationTokenSource(Patience))
            while (first.Counts.InUse > 0 && !patience.IsCancellationRequested)
                await Task.Delay(TimeSpan.FromMilliseconds(10));
        using var crowds = first.AttemptAcquire(IPAddress.Parse("127.0.0.9"));
        var held = again.AttemptAcquire(IPAddress.Parse("127.0.0.8"));
        Assert.True(crowds.IsAcquired && held.IsAcquired);

        await connection.WriteAsync(TlsHello(Group.X25519, [Group.P384, Group.X25519]));
        var answer = GroupOfAnswerAsync(connection);
        await Task.Delay(Moment);
        Assert.False(answer.IsCompleted, "The second hello was answered without a turn.");
        held.Dispose();
        Assert.Equal(Group.X25519, await answer.WaitAsync(Patience));
    }

    /// <summary>TLS 1.3 key agreement groups by their numbers.</summary>
    public enum Group : ushort
    {
        P256 = 23,
        P384 = 24,
        P521 = 25,
        X25519 = 29,
    }

    /// <summary>A TLS 1.3 hello that offers the groups, with a key in one of them.</summary>
    private static byte[] TlsHello(Group sent, Group[] offered)
    {
        static byte[] Sized(int bytes, byte[] content)
        {
            var length = new byte[bytes];
            for (var at = 0; at < bytes; at++)
                length[at] = (byte)(content.Length >> (8 * (bytes - 1 - at)));
            return [.. length, .. content];
        }
        static byte[] Extension(ushort type, byte[] content) => [(byte)(type >> 8), (byte)type, .. Sized(2, content)];
        static byte[] Number(Group group) => [(byte)((ushort)group >> 8), (byte)group];

        var key = sent switch
        {
            Group.X25519 => RandomNumberGenerator.GetBytes(32),
            _ => PublicPoint(
                sent switch
                {
                    Group.P256 => ECCurve.NamedCurves.nistP256,
                    Group.P384 => ECCurve.NamedCurves.nistP384,
                    _ => ECCurve.NamedCurves.nistP521,
                }
            ),
        };
        byte[] extensions =
        [
            // Supported versions: TLS 1.3.
            .. Extension(0x2b, [2, 3, 4]),
            .. Extension(0x0a, Sized(2, [.. offered.SelectMany(Number)])),
            .. Extension(0x33, Sized(2, [.. Number(sent), .. Sized(2, key)])),
            // Signatures: ECDSA with P-256 and SHA-256, RSA-PSS with SHA-256.
            .. Extension(0x0d, Sized(2, [4, 3, 8, 4])),
        ];
        byte[] body =
        [
            3,
            3,
            .. RandomNumberGenerator.GetBytes(32),
            .. Sized(1, RandomNumberGenerator.GetBytes(32)),
            // TLS_AES_128_GCM_SHA256, no compression.
            .. Sized(2, [0x13, 0x01]),
            1,
            0,
            .. Sized(2, extensions),
        ];
        return [22, 3, 1, .. Sized(2, [1, .. Sized(3, body)])];
    }

    private static byte[] PublicPoint(ECCurve curve)
    {
        using var key = ECDiffieHellman.Create(curve);
        var point = key.ExportParameters(includePrivateParameters: false).Q;
        return [4, .. point.X!, .. point.Y!];
    }

    /// <summary>
    /// The group of the key that the server answers a hello with, or asks for again; null when it refuses the hello.
    /// </summary>
    private static async Task<Group?> GroupOfAnswerAsync(Stream connection)
    {
        var header = new byte[5];
        byte[] record;
        // A change of cipher spec may come first, or after a hello asked for again.
        const byte ChangeCipherSpec = 20;
        do
        {
            await connection.ReadExactlyAsync(header);
            const byte Alert = 21;
            if (header[0] == Alert)
                return null;
            record = new byte[BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(3))];
            await connection.ReadExactlyAsync(record);
        } while (header[0] == ChangeCipherSpec);
        // The server's hello: its type and length, version, random, session id, cipher suite and compression.
        var at = 4 + 2 + 32;
        at += 1 + record[at] + 2 + 1;
        var end = at + 2 + BinaryPrimitives.ReadUInt16BigEndian(record.AsSpan(at));
        for (at += 2; at < end; at += 4 + BinaryPrimitives.ReadUInt16BigEndian(record.AsSpan(at + 2)))
            if (BinaryPrimitives.ReadUInt16BigEndian(record.AsSpan(at)) == 0x33)
                return (Group)BinaryPrimitives.ReadUInt16BigEndian(record.AsSpan(at + 4));
        throw new InvalidDataException("The server's hello has no key share.");
    }

    // What a caller sends once the server has answered its hello, with TLS 1.3 (a change of cipher spec, then what is
    // sealed) or TLS 1.2 (its own key), costs little and takes no turn; nor does what comes after it.
    [Theory]
    [InlineData(new byte[] { 20, 3, 3, 0, 1, 1, 23, 3, 3, 0, 2, 1, 2 })]
    [InlineData(new byte[] { 22, 3, 3, 0, 5, 16, 0, 0, 1, 0 })]
    public async Task ATurnOfHandshakeWorkIsTakenWhenAHelloHasWhollyComeAndGoesBackWhenTheServerWaitsForMore(
        byte[] answered
    )
    {
        var pipe = new Pipe();
        var (taken, ended) = (0, 0);
        var input = new HandshakeWork(
            pipe.Reader,
            (_, _) =>
            {
                taken++;
                return ValueTask.FromResult(true);
            },
            () => ended++
        );
        var record = new byte[300];
        (record[0], record[1], record[2]) = (22, 3, 1);
        BinaryPrimitives.WriteUInt16BigEndian(record.AsSpan(3), (ushort)(record.Length - 5));

        await pipe.Writer.WriteAsync(record.AsMemory(0, 100));
        var reading = input.ReadAsync().AsTask();
        await Task.Delay(Moment);
        Assert.False(reading.IsCompleted, "Half a hello was passed on.");
        await pipe.Writer.WriteAsync(record.AsMemory(100));
        var read = await reading.WaitAsync(Patience);
        Assert.Equal((record.Length, 1, 0), (read.Buffer.Length, taken, ended));

        // The server reads what it has in parts, then waits for the caller: then, and only once, the turn goes back.
        input.AdvanceTo(read.Buffer.GetPosition(100));
        read = await input.ReadAsync().AsTask().WaitAsync(Patience);
        input.AdvanceTo(read.Buffer.End);
        Assert.Equal(0, ended);
        var next = input.ReadAsync().AsTask();
        Assert.Equal(1, ended);
        await pipe.Writer.WriteAsync(answered);
        input.AdvanceTo((await next.WaitAsync(Patience)).Buffer.End);
        await pipe.Writer.WriteAsync(record);
        input.AdvanceTo((await input.ReadAsync().AsTask().WaitAsync(Patience)).Buffer.End);
        Assert.Equal((1, 1), (taken, ended));
    }

    [Fact]
    public async Task OnlySoManyHandshakesBeginInASecondWhateverTheAddresses()
    {
        using var world = new World(ToyRules.Source(), limits: new() { HandshakesPerSecond = 1 });
        var connecting = Enumerable
            .Range(10, 4)
            .Select(host => Task.Run(() => Connect(world.Server, $"127.0.0.{host}")))
            .ToList();

        // One at once, then one each second: by then two or three at most.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        Assert.True(connecting.Count(task => task.IsCompleted) < connecting.Count);
        foreach (var connection in await Task.WhenAll(connecting).WaitAsync(Patience))
            connection.Dispose();
    }

    // A caller that gives every answer a window of nothing and never reads holds its requests, and their places, for
    // as long as the connection stays.
    [Fact]
    public async Task AnHttp2ConnectionWhoseAnswersCannotMoveIsClosed()
    {
        using var world = new World(ToyRules.Source());
        using var stalled = await UnreadHttp2Async(world.Server, "127.0.0.3", streams: 8);

        // Left unread all along; what came meanwhile is read at the end, up to the close.
        Assert.True(await ClosedWithinAsync(stalled, Patience * 2));
    }

    // Each request costs the server its work whether or not the caller waits for the answer, and the work of one cut
    // off stays alive until it has run. A caller that cuts off a few still has its connection; one that cuts off twice
    // as many as it may have open, or each as it sends it, loses it.
    [Theory]
    [InlineData(4, false)]
    [InlineData(16, true)]
    [InlineData(200, true)]
    public async Task AnHttp2ConnectionThatCutsOffFarMoreRequestsThanItLetsBeAnsweredIsClosed(int cut, bool closed)
    {
        using var world = new World(ToyRules.Source());
        using var tls = await Http2Async(world.Server, "127.0.0.3", []);
        var request = Http2Get(world.Server);
        var last = 2 * cut + 1;
        var ending = Http2Ending.Closed;
        try
        {
            // A few at a time, so that they never fill the connection's streams: a caller that sends more at once
            // has some refused, and one refused too often Kestrel closes by itself.
            for (var stream = 1; stream < last; stream += 2)
            {
                // CANCEL.
                byte[] cutOff = [.. Http2Frame(1, 0x5, stream, request), .. Http2Frame(3, 0, stream, [0, 0, 0, 8])];
                await tls.WriteAsync(cutOff);
                if (stream % 8 == 7)
                    await Task.Delay(TimeSpan.FromMilliseconds(20));
            }
            await tls.WriteAsync(Http2Frame(1, 0x5, last, request));
            await tls.FlushAsync();
            ending = await EndingAsync(tls, last, TimeSpan.FromSeconds(10));
        }
        catch (IOException) { }

        Assert.Equal(closed ? Http2Ending.Closed : Http2Ending.Answered, ending);
    }

    // Every ping is acknowledged; a caller that never reads the acknowledgements fills the connection's buffers, and
    // with no request open, no answer's rate would ever close it.
    [Fact]
    public async Task AnHttp2ConnectionThatFloodsPingsAndNeverReadsTheAcknowledgementsIsClosed()
    {
        var limits = new ServerLimits
        {
            StuckOutputTimeout = TimeSpan.FromSeconds(2),
            ControlFramesPerConnection = Unbounded,
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        using var tls = await Http2Async(world.Server, "127.0.0.3", []);

        Assert.True(await FloodClosedWithinAsync(tls, Http2Frame(6, 0, 0, new byte[8]), TimeSpan.FromSeconds(20)));
    }

    /// <summary>Whether the server closes the connection within the time while it is sent the frame over and over.</summary>
    private static async Task<bool> FloodClosedWithinAsync(Stream tls, byte[] frame, TimeSpan within)
    {
        byte[] frames = [.. Enumerable.Repeat(frame, 500).SelectMany(bytes => bytes)];
        using var patience = new CancellationTokenSource(within);
        try
        {
            while (true)
                await tls.WriteAsync(frames, patience.Token);
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    // A flood of connections that fill their buffers makes the server rent many blocks for them; once they close, it
    // keeps only a few, and lets the collector have the rest.
    [Fact]
    public async Task TheBuffersOfAFloodOfUnreadPingsAreNotKeptPastTheirBoundOnceItsConnectionsClose()
    {
        const long Bound = 64 << 10;
        var limits = new ServerLimits
        {
            StuckOutputTimeout = TimeSpan.FromSeconds(2),
            MaxPooledBufferBytes = Bound,
            ControlFramesPerConnection = Unbounded,
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        var flood = Enumerable
            .Range(0, 8)
            .Select(async _ =>
            {
                await using var tls = await Http2Async(world.Server, "127.0.0.3", []);
                return await FloodClosedWithinAsync(tls, Http2Frame(6, 0, 0, new byte[8]), TimeSpan.FromSeconds(20));
            });
        Assert.All(await Task.WhenAll(flood), Assert.True);

        var pool = Assert.IsType<BufferPool>(world.Server.Services.GetRequiredService<IMemoryPoolFactory<byte>>());
        Assert.True(pool.PeakRentedBytes > 4 * Bound, $"{pool.PeakRentedBytes} bytes rented at most");
        Assert.True(pool.KeptBytes <= Bound, $"{pool.KeptBytes} bytes kept");
    }

    private enum Http2Ending
    {
        Answered,
        Refused,
        Closed,
        TimedOut,
    }

    /// <summary>
    /// Reads frames until the stream's answer: its headers with 200 or a reset, or else the connection's close or the
    /// end of the time.
    /// </summary>
    private static async Task<Http2Ending> EndingAsync(Stream tls, int stream, TimeSpan within)
    {
        using var patience = new CancellationTokenSource(within);
        var head = new byte[9];
        try
        {
            while (true)
            {
                await tls.ReadExactlyAsync(head, patience.Token);
                var payload = new byte[(head[0] << 16) | (head[1] << 8) | head[2]];
                await tls.ReadExactlyAsync(payload, patience.Token);
                if (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(5)) != stream)
                    continue;
                // HEADERS whose first field is :status 200 from the static table.
                if (head[3] == 1 && payload is [0x88, ..])
                    return Http2Ending.Answered;
                if (head[3] is 1 or 3)
                    return Http2Ending.Refused;
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException)
        {
            return Http2Ending.Closed;
        }
        catch (OperationCanceledException)
        {
            return Http2Ending.TimedOut;
        }
    }

    /// <summary>An HTTP/2 connection whose requests get a window of nothing, left unread.</summary>
    private static async Task<SslStream> UnreadHttp2Async(
        LocalServer server,
        string from,
        int streams,
        string path = "/api/qx/serverinfo"
    )
    {
        // No pushes, and a window of nothing for every stream.
        var tls = await Http2Async(server, from, [0, 2, 0, 0, 0, 0, 0, 4, 0, 0, 0, 0]);
        var request = Http2Get(server, path);
        for (var stream = 0; stream < streams; stream++)
            await tls.WriteAsync(Http2Frame(1, 0x5, 1 + 2 * stream, request));
        await tls.FlushAsync();
        return tls;
    }

    /// <summary>The header block of a GET, of server info unless another path is given.</summary>
    private static byte[] Http2Get(LocalServer server, string path = "/api/qx/serverinfo")
    {
        byte[] Literal(byte nameIndex, string value) =>
            [nameIndex, (byte)value.Length, .. Encoding.ASCII.GetBytes(value)];
        // GET and https from the static table, then the path and the authority.
        return [0x82, 0x87, .. Literal(4, path), .. Literal(1, server.Url.Authority)];
    }

    /// <summary>An HTTP/2 connection with the given settings sent, and the server's acknowledged unless not asked.</summary>
    private static async Task<SslStream> Http2Async(
        LocalServer server,
        string from,
        byte[] settings,
        bool acknowledged = true
    )
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        await socket.ConnectAsync(server.Url.Host, server.Url.Port);
        var tls = new SslStream(new NetworkStream(socket, ownsSocket: true));
        await tls.AuthenticateAsClientAsync(
            new SslClientAuthenticationOptions
            {
                TargetHost = server.Url.Host,
                ApplicationProtocols = [SslApplicationProtocol.Http2],
                CertificateChainPolicy = Trusting(server),
            }
        );
        await tls.WriteAsync("PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"u8.ToArray());
        await tls.WriteAsync(Http2Frame(4, 0, 0, settings));
        if (acknowledged)
            await tls.WriteAsync(Http2Frame(4, 1, 0, []));
        return tls;
    }

    private static byte[] Http2Frame(byte type, byte flags, int stream, byte[] payload)
    {
        var frame = new byte[9 + payload.Length];
        (frame[0], frame[1], frame[2]) = (
            (byte)(payload.Length >> 16),
            (byte)(payload.Length >> 8),
            (byte)payload.Length
        );
        (frame[3], frame[4]) = (type, flags);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(5), stream);
        payload.CopyTo(frame, 9);
        return frame;
    }

    // Many newcomers arrive before the connections asked to close have gone; counting those as still open would make
    // each newcomer close as many again, until every waiting connection of every address had gone.
    [Fact]
    public void ConnectionsAskedToCloseAreNotClosedForAgainAndEveryAddressKeepsItsShare()
    {
        var limits = new ServerLimits { IdleClosingConnections = 16 };
        using var idle = new IdleConnections(limits, TimeProvider.System);
        using var all = new ConcurrencyLimiter(LimitWiring.CallerLimiters.Queue(64, 0));
        IdleConnections.Tracked Open(int index, string address) =>
            idle.Open(new DefaultConnectionContext($"c{index}"), IPAddress.Parse(address), all.AttemptAcquire());

        var light = Open(0, "10.0.1.1");
        var crowd = Enumerable.Range(1, 40).Select(index => Open(index, $"10.0.0.{index % 8}")).ToList();

        var staying = crowd.Where(tracked => !tracked.Closing).ToList();
        Assert.False(light.Closing);
        Assert.InRange(staying.Count + 1, 14, 16);
        var shares = staying.GroupBy(tracked => tracked.Address).Select(address => address.Count()).ToList();
        Assert.Equal(8, shares.Count);
        Assert.InRange(shares.Max() - shares.Min(), 0, 1);
    }

    // The memory of thousands of connections is garbage once they close, but an idle server runs no collection.
    [Fact]
    public void AFewTrimsFollowAFloodOfConnectionsOnceItHasPassedAndNoneFollowAnythingLess()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var (open, trims) = (0, 0);
        using var trim = new FloodTrim(clock, new ServerLimits(), () => open, flood: 100, () => trims++, () => 0);
        void Periods(int count)
        {
            for (var period = 0; period < count; period++)
                clock.Advance(TimeSpan.FromSeconds(15));
        }

        trim.Opened(99);
        open = 2;
        Periods(4);
        Assert.Equal(0, trims);

        trim.Opened(400);
        open = 400;
        Periods(2);
        Assert.Equal(0, trims);
        open = 100;
        Periods(6);
        Assert.Equal(3, trims);
    }

    // A connection closed for abuse is opened again at once, so that a few addresses churn through much memory
    // without ever holding many connections.
    [Fact]
    public void AFewTrimsFollowConnectionsClosedForAbuseOnceAPeriodPassesWithoutOne()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var trims = 0;
        using var trim = new FloodTrim(clock, new ServerLimits(), () => 4, flood: 100, () => trims++, () => 0);

        for (var period = 0; period < 4; period++)
        {
            trim.Abused();
            clock.Advance(TimeSpan.FromSeconds(15));
        }
        Assert.Equal(0, trims);
        for (var period = 0; period < 6; period++)
            clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal(3, trims);
    }

    // Requests asked as fast as they are answered, on a few connections, churn through memory as a flood does: the
    // trims follow once a period passes in which the server allocated little, and a server that allocates little
    // never has any.
    [Fact]
    public void AFewTrimsFollowABurstOfWorkOnceItHasPassed()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var (allocated, trims) = (0L, 0);
        using var trim = new FloodTrim(clock, new ServerLimits(), () => 4, flood: 100, () => trims++, () => allocated);
        void Periods(int count, long allocating)
        {
            for (var period = 0; period < count; period++)
            {
                allocated += allocating;
                clock.Advance(TimeSpan.FromSeconds(15));
            }
        }

        Periods(4, 10 << 20);
        Assert.Equal(0, trims);
        Periods(4, 1 << 30);
        Assert.Equal(0, trims);
        Periods(6, 1 << 20);
        Assert.Equal(3, trims);
    }

    // Logins to made-up e-mails, asked on a few connections as fast as they are answered, allocate too little in a
    // period to be churn, yet what they left stays until a collection that an idle server never runs: the trims follow
    // once the requests have passed, once for each burst, and requests as few as a household's, however long they go
    // on, or a short burst, have none.
    [Fact]
    public void AFewTrimsFollowABurstOfRequestsOnceItHasPassed()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var trims = 0;
        using var trim = new WorkTrim(clock, new ServerLimits(), () => trims++);
        void Periods(int count, int requests)
        {
            for (var period = 0; period < count; period++)
            {
                for (var request = 0; request < requests; request++)
                    trim.Served();
                clock.Advance(TimeSpan.FromSeconds(15));
            }
        }

        Periods(40, WorkTrim.Busy - 1);
        Assert.Equal(0, trims);
        Periods(4, WorkTrim.Burst / 2);
        Assert.Equal(0, trims);
        Periods(6, 0);
        Assert.Equal(3, trims);
        Periods(2, WorkTrim.Busy);
        Periods(6, WorkTrim.Busy - 1);
        Assert.Equal(3, trims);
    }

    private const string ServerInfo = "GET /api/qx/serverinfo";

    private static async Task<SslStream> ServedAsync(LocalServer server, string from)
    {
        var tls = Connect(server, from);
        Assert.Equal(200, await StatusOfAsync(tls, server, ServerInfo));
        return tls;
    }

    /// <summary>
    /// A connection that sends nothing, so that its TLS handshake stays in progress; once the server has taken it.
    /// </summary>
    private static async Task<Stream> HalfOpenAsync(LocalServer server, string from = "127.0.0.3")
    {
        var idle = server.Services.GetRequiredService<LimitWiring.CallerLimiters>().Idle;
        var before = idle.Opened;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        await socket.ConnectAsync(server.Url.Host, server.Url.Port);
        // Kestrel takes an accepted connection on another thread, and counts it or turns it away.
        for (var waited = 0; idle.Opened == before && !IsClosed(socket) && waited < 300; waited++)
            await Task.Delay(TimeSpan.FromMilliseconds(100));
        return new NetworkStream(socket, ownsSocket: true);
    }

    /// <summary>A connection opened as <see cref="HalfOpenAsync"/> does once a place among all is free again.</summary>
    private static async Task<Stream> ReopenedAsync(LocalServer server, string from)
    {
        var all = server.Services.GetRequiredService<LimitWiring.CallerLimiters>().AllConnections;
        for (var waited = 0; all.GetStatistics()!.CurrentAvailablePermits == 0 && waited < 300; waited++)
            await Task.Delay(TimeSpan.FromMilliseconds(100));
        return await HalfOpenAsync(server, from);
    }

    private static bool IsClosed(Socket socket) => socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;

    /// <summary>What a TLS client of the server sends first, its hello.</summary>
    private static async Task<byte[]> ClientHelloAsync(LocalServer server)
    {
        var wire = new FirstWrite();
        using var tls = new SslStream(wire);
        using var cancel = new CancellationTokenSource();
        var handshake = tls.AuthenticateAsClientAsync(
            new SslClientAuthenticationOptions
            {
                TargetHost = server.Url.Host,
                CertificateChainPolicy = Trusting(server),
                ApplicationProtocols = [SslApplicationProtocol.Http2, SslApplicationProtocol.Http11],
            },
            cancel.Token
        );
        var hello = await wire.Written.Task.WaitAsync(Patience);
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<Exception>(() => handshake);
        return hello;
    }

    /// <summary>A connection that has sent a hello and nothing more, once the server has answered it.</summary>
    private static async Task<Stream> AnsweredHelloAsync(LocalServer server, string from, byte[] hello)
    {
        var connection = await UnansweredHelloAsync(server, from, hello);
        await AnswerAsync(connection).WaitAsync(Patience);
        return connection;
    }

    private static async Task<Stream> UnansweredHelloAsync(LocalServer server, string from, byte[] hello)
    {
        var connection = await HalfOpenAsync(server, from);
        await connection.WriteAsync(hello);
        return connection;
    }

    /// <summary>The first bytes that the server sends on the connection.</summary>
    private static async Task AnswerAsync(Stream connection)
    {
        var answer = new byte[1];
        Assert.Equal(1, await connection.ReadAsync(answer));
    }

    /// <summary>Keeps what a TLS client writes first, and never answers.</summary>
    private sealed class FirstWrite : Stream
    {
        public TaskCompletionSource<byte[]> Written { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Write(ReadOnlySpan<byte> buffer) => Written.TrySetResult(buffer.ToArray());

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Write(buffer.Span);
            return ValueTask.CompletedTask;
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask<int> ReadAsync(
            Memory<byte> buffer,
            CancellationToken cancellationToken = default
        )
        {
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return 0;
        }

        public override Task<int> ReadAsync(
            byte[] buffer,
            int offset,
            int count,
            CancellationToken cancellationToken
        ) => ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override void Flush() { }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }
    }

    private static Task<bool> ClosedWithinMomentsAsync(Stream connection) =>
        ClosedWithinAsync(connection, TimeSpan.FromSeconds(5));

    /// <summary>Whether the server closes the connection within the time, whatever it still sends before.</summary>
    private static async Task<bool> ClosedWithinAsync(Stream connection, TimeSpan within)
    {
        using var patience = new CancellationTokenSource(within);
        var rest = new byte[4096];
        try
        {
            while (await connection.ReadAsync(rest, patience.Token) > 0) { }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }
}

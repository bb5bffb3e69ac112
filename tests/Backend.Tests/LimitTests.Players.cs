using System.Net;
using System.Net.Security;
using System.Threading.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>What the server's own players, the addresses that an account was entered from, keep under a crowd.</summary>
public sealed partial class LimitTests
{
    // The player has had many handshakes lately and weighs far more than any address of the crowd, whose three
    // callers fill the queue: it takes the place of one of theirs, a newcomer of the others does not take its place,
    // and it has the next turn.
    [Fact]
    public async Task APlayerIsServedBeforeTheOthersAndNoneOfItsCallersIsTurnedAwayForAnother()
    {
        using var world = HandshakingWorld(new() { MaxHandshakes = 2, MaxQueuedHandshakes = 3 }, out var turns);
        var player = IPAddress.Parse("127.0.0.2");
        MakePlayer(world, player);
        for (var had = 0; had < 8; had++)
            turns.AttemptAcquire(player).Dispose();
        using var held = turns.AttemptAcquire(IPAddress.Parse("127.0.0.8"));
        var alsoHeld = turns.AttemptAcquire(IPAddress.Parse("127.0.0.9"));
        Assert.True(held.IsAcquired && alsoHeld.IsAcquired);
        var crowd = new[] { 3, 4, 5 }
            .Select(host => turns.AcquireAsync(IPAddress.Parse($"127.0.0.{host}")).AsTask())
            .ToList();

        var players = turns.AcquireAsync(player).AsTask();
        Assert.False(players.IsCompleted, "The player's caller was turned away.");
        var shed = await Task.WhenAny(crowd).WaitAsync(Patience);
        Assert.False((await shed).IsAcquired);
        var newcomer = turns.AcquireAsync(IPAddress.Parse("127.0.0.6")).AsTask();
        Assert.True(newcomer.IsCompleted, "The newcomer was let wait.");
        Assert.False((await newcomer).IsAcquired);
        Assert.False(players.IsCompleted, "The player's caller was turned away for another address.");
        alsoHeld.Dispose();
        var next = await Task.WhenAny(crowd.Where(caller => caller != shed).Append(players)).WaitAsync(Patience);
        Assert.Same(players, next);
        using var first = await players;
        Assert.True(first.IsAcquired);
        Assert.Equal(2, turns.Counts.Waiting);
    }

    // A crowd made accounts of its own after the owner's, and each address it enters them from is as much a player as
    // the owner's and as light; here it holds the one turn of handshake work. The owner's address, a founder's,
    // handshakes in a turn of its own meanwhile, and the crowd's next handshake still waits for theirs.
    [Fact]
    public async Task AFoundersHandshakeDoesNotWaitForTheTurnsThatACrowdOfPlayersHolds()
    {
        using var world = HandshakingWorld(new() { MaxHandshakes = 1, FoundingAccounts = 1 }, out var turns);
        var (owner, crowd) = (IPAddress.Parse("127.0.0.2"), IPAddress.Parse("127.0.0.3"));
        MakePlayer(world, owner);
        MakePlayer(world, crowd);
        using var held = turns.AttemptAcquire(crowd);
        Assert.True(held.IsAcquired);

        var crowds = Task.Run(() => Connect(world.Server, crowd.ToString()));
        using (var connected = await Task.Run(() => Connect(world.Server, owner.ToString())).WaitAsync(Patience))
            Assert.Equal(200, await StatusOfAsync(connected, world.Server, ServerInfo));
        await Task.Delay(Moment);
        Assert.False(crowds.IsCompleted, "The crowd's handshake did not wait for its turn.");
        held.Dispose();
        using var crowdsConnection = await crowds.WaitAsync(Patience);
        Assert.Equal(200, await StatusOfAsync(crowdsConnection, world.Server, ServerInfo));
    }

    // A crowd asks for turns thousands of times a second. A caller that finds another inside leaves its ask to that one
    // and goes on, so that no thread waits at the turns while a crowd keeps them busy: here the first caller is held
    // inside by the question of whether its address is a player's. What was left is done, in the order asked.
    [Fact]
    public async Task ACallerThatFindsTheTurnsBusyLeavesItsAskThereAndGoesOn()
    {
        using var inside = new HeldInside("127.0.0.3");
        using var turns = new FairTurns(new(1, 1, 4, 8), TimeProvider.System, inside.IsPlayer);
        var lease = turns.AttemptAcquire(IPAddress.Parse("127.0.0.2"));
        var slows = Task.Factory.StartNew(
            () => turns.AcquireAsync(inside.Slow).AsTask(),
            TaskCreationOptions.LongRunning
        );
        inside.WaitTillHeld();

        var asking = Task.Factory.StartNew(
            () => turns.AcquireAsync(IPAddress.Parse("127.0.0.4")).AsTask(),
            TaskCreationOptions.LongRunning
        );
        var wentOn = await Task.WhenAny(asking, Task.Delay(Patience)) == asking;
        inside.GoOn();
        Assert.True(wentOn, "The caller waited for the one inside.");
        foreach (var next in new[] { await slows, await asking })
        {
            lease.Dispose();
            lease = await next.WaitAsync(Patience);
            Assert.True(lease.IsAcquired);
        }
        lease.Dispose();
        Assert.Equal((0, 0), turns.Counts);
    }

    // An answer needed at once comes after all that was asked before it, however much a crowd asked first: a turn that
    // a caller gave back while another was inside is free for the caller's next ask. And an ask that fails, here for
    // the question of a player's address, fails its own caller, whoever does it, and those asked after it are done,
    // the turn given back among them.
    [Fact]
    public async Task WhatWasAskedWhileAnotherWasInsideIsDoneBeforeTheNextAnswerAndAFailureIsTheAskersOwn()
    {
        var failing = IPAddress.Parse("127.0.0.5");
        using var inside = new HeldInside("127.0.0.3", failing);
        using var turns = new FairTurns(new(1, 1, 4, 8), TimeProvider.System, inside.IsPlayer);
        var device = IPAddress.Parse("127.0.0.2");
        var lease = turns.AttemptAcquire(device);
        var holding = Task.Factory.StartNew(() => turns.CountTurnedAway(inside.Slow), TaskCreationOptions.LongRunning);
        inside.WaitTillHeld();
        var failed = turns.AcquireAsync(failing).AsTask();
        for (var crowd = 0; crowd < 10_000; crowd++)
            turns.CountTurnedAway(IPAddress.Parse($"127.1.{crowd / 250}.{crowd % 250 + 1}"));

        var again = Task.Factory.StartNew(
            () =>
            {
                lease.Dispose();
                return turns.AttemptAcquire(device);
            },
            TaskCreationOptions.LongRunning
        );
        inside.GoOn();
        await holding.WaitAsync(Patience);
        lease = await again.WaitAsync(Patience);
        Assert.True(lease.IsAcquired, "The turn given back was not free for the caller's next ask.");
        await Assert.ThrowsAsync<InvalidOperationException>(() => failed.WaitAsync(Patience));
        lease.Dispose();
        Assert.Equal((0, 0), turns.Counts);
    }

    /// <summary>
    /// Whether an address is a player's, asked inside the turns or the door: the first question of <see cref="Slow"/>
    /// holds the one inside until told to go on, one of the failing address fails, and the players given are players.
    /// </summary>
    private sealed class HeldInside(string slow, IPAddress? failing = null, params IPAddress[] players) : IDisposable
    {
        private readonly ManualResetEventSlim held = new();
        private readonly ManualResetEventSlim goOn = new();
        private int asked;

        public IPAddress Slow { get; } = IPAddress.Parse(slow);

        public bool IsPlayer(IPAddress address)
        {
            if (address.Equals(failing))
                throw new InvalidOperationException("The players could not be read.");
            if (address.Equals(Slow) && Interlocked.Exchange(ref asked, 1) == 0)
            {
                held.Set();
                goOn.Wait();
            }
            return players.Contains(address);
        }

        public void WaitTillHeld() => Assert.True(held.Wait(Patience));

        public void GoOn() => goOn.Set();

        public void Dispose()
        {
            goOn.Set();
            held.Dispose();
            goOn.Dispose();
        }
    }

    // A crowd that made accounts of its own and was entered from all its addresses is a crowd of players: it goes
    // first, yet the others keep a share of the queue and of the turns, so a newcomer that weighs nothing takes the
    // place of one of the crowd's callers and has a turn once the players have had a few in a row.
    [Fact]
    public async Task BesideACrowdOfPlayersTheOthersKeepAShareOfTheQueueAndOfTheTurns()
    {
        var clock = new FakeTimeProvider();
        var crowd = Enumerable.Range(1, 8).Select(host => IPAddress.Parse($"127.0.1.{host}")).ToHashSet();
        using var turns = new FairTurns(new(1, 1, 4, 8, Memory: TimeSpan.FromSeconds(15)), clock, crowd.Contains);
        foreach (var address in crowd)
            turns.AttemptAcquire(address).Dispose();
        var lease = turns.AttemptAcquire(IPAddress.Parse("127.0.0.9"));
        var crowds = crowd.Select(address => turns.AcquireAsync(address).AsTask()).ToList();

        var newcomer = turns.AcquireAsync(IPAddress.Parse("127.0.0.2")).AsTask();
        Assert.False(newcomer.IsCompleted, "The newcomer was turned away for a crowd of players.");
        var shed = await Task.WhenAny(crowds).WaitAsync(Patience);
        Assert.False((await shed).IsAcquired);
        List<Task<RateLimitLease>> waiting = [.. crowds.Where(caller => caller != shed), newcomer];
        var players = 0;
        for (; ; players++)
        {
            lease.Dispose();
            var next = await Task.WhenAny(waiting).WaitAsync(Patience);
            waiting.Remove(next);
            lease = await next;
            Assert.True(lease.IsAcquired);
            if (next == newcomer)
                break;
            Assert.True(players < FairTurns.PlayersPerOthersTurn, "The players had every turn.");
        }
        Assert.Equal(FairTurns.PlayersPerOthersTurn, players);
        lease.Dispose();
    }

    // A queue of eight: six players of a crowd, the owner, who had a turn lately and so weighs the most of them, and
    // one address of the others that has had twenty. The others hold less than their quarter, so a newcomer of theirs sheds whoever weighs
    // the most, the other, not the owner.
    [Fact]
    public async Task WhileTheOthersHoldLessThanTheirShareANewcomerShedsTheHeaviestWhateverItsKind()
    {
        var clock = new FakeTimeProvider();
        var (owner, heavy) = (IPAddress.Parse("127.0.0.2"), IPAddress.Parse("127.0.0.3"));
        var crowd = Enumerable.Range(1, 6).Select(host => IPAddress.Parse($"127.0.1.{host}")).ToList();
        var players = crowd.Append(owner).ToHashSet();
        using var turns = new FairTurns(new(1, 1, 8, 8, Memory: TimeSpan.FromSeconds(15)), clock, players.Contains);
        for (var had = 0; had < 20; had++)
            turns.AttemptAcquire(heavy).Dispose();
        turns.AttemptAcquire(owner).Dispose();
        using var held = turns.AttemptAcquire(IPAddress.Parse("127.0.0.9"));
        var heavys = turns.AcquireAsync(heavy).AsTask();
        List<Task<RateLimitLease>> waiting =
        [
            heavys,
            .. crowd.Append(owner).Select(address => turns.AcquireAsync(address).AsTask()),
        ];

        var newcomer = turns.AcquireAsync(IPAddress.Parse("127.0.0.4")).AsTask();
        Assert.False(newcomer.IsCompleted, "The newcomer was turned away.");
        Assert.Same(heavys, await Task.WhenAny(waiting).WaitAsync(Patience));
        Assert.False((await heavys).IsAcquired);
    }

    // A crowd that made accounts of its own floods from their addresses. One that has had more turns lately than a
    // player may waits among the others: a full queue sheds its caller for a stranger that weighs nothing, and the
    // owner, who had one, still has the next turn, then the stranger.
    [Fact]
    public async Task APlayersAddressThatHadMoreTurnsThanAPlayerTakesWaitsAmongTheOthers()
    {
        var clock = new FakeTimeProvider();
        var (owner, flooding, stranger) = (
            IPAddress.Parse("127.0.0.2"),
            IPAddress.Parse("127.0.0.3"),
            IPAddress.Parse("127.0.0.4")
        );
        var players = new HashSet<IPAddress> { owner, flooding };
        using var turns = new FairTurns(
            new(1, 1, 8, 2, Memory: TimeSpan.FromSeconds(15), PlayerAtMost: 4),
            clock,
            players.Contains
        );
        for (var had = 0; had < 10; had++)
            turns.AttemptAcquire(flooding).Dispose();
        turns.AttemptAcquire(owner).Dispose();
        var held = turns.AttemptAcquire(IPAddress.Parse("127.0.0.9"));
        var floods = turns.AcquireAsync(flooding).AsTask();
        var owners = turns.AcquireAsync(owner).AsTask();

        var strangers = turns.AcquireAsync(stranger).AsTask();
        Assert.False(strangers.IsCompleted, "The stranger was turned away for a player's address that floods.");
        Assert.False((await floods.WaitAsync(Patience)).IsAcquired);
        held.Dispose();
        using (var first = await owners.WaitAsync(Patience))
        {
            Assert.True(first.IsAcquired);
            Assert.False(strangers.IsCompleted, "The stranger went before the owner.");
        }
        using var next = await strangers.WaitAsync(Patience);
        Assert.True(next.IsAcquired);
    }

    // A player's newcomer at a full queue, the others holding more than their share: the device, which came first with
    // its one caller, weighs less than an address of the crowd that came after it, by less than what is alike. The
    // crowd's is shed, not the device's.
    [Fact]
    public async Task APlayersNewcomerShedsTheHeaviestOfTheOthersNotTheFirstThatCame()
    {
        var clock = new FakeTimeProvider();
        var (device, heavy, player) = (
            IPAddress.Parse("127.0.0.2"),
            IPAddress.Parse("127.0.0.3"),
            IPAddress.Parse("127.0.0.5")
        );
        using var turns = new FairTurns(
            new(1, 1, 4, 4, Memory: TimeSpan.FromSeconds(15), Alike: 0.75),
            clock,
            new HashSet<IPAddress> { player }.Contains
        );
        using var held = turns.AttemptAcquire(IPAddress.Parse("127.0.0.9"));
        var devices = turns.AcquireAsync(device).AsTask();
        turns.Charge(heavy, 0.7);
        var heavys = turns.AcquireAsync(heavy).AsTask();
        var crowd = new[] { 6, 7 }
            .Select(host => turns.AcquireAsync(IPAddress.Parse($"127.0.1.{host}")).AsTask())
            .ToList();
        Assert.Equal(4, turns.Counts.Waiting);

        var players = turns.AcquireAsync(player).AsTask();
        Assert.False(players.IsCompleted, "The player's newcomer was turned away.");
        Assert.False((await heavys.WaitAsync(Patience)).IsAcquired);
        Assert.False(devices.IsCompleted, "The device was shed too.");
        Assert.DoesNotContain(crowd, caller => caller.IsCompleted);
    }

    // The player holds three served connections, more than any address of the crowd. When the server fills, the
    // crowd's go; at a full door the player, though it holds its share, takes the place of one of theirs.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task APlayerKeepsItsConnectionsWhenTheServerFillsAndGetsInAtAFullDoor(bool fullDoor)
    {
        var limits = fullDoor
            ? new ServerLimits { MaxConnections = 5, HandshakeTimeout = TimeSpan.FromMinutes(5) }
            : new ServerLimits { IdleClosingConnections = 6, HandshakeTimeout = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        MakePlayer(world, IPAddress.Parse("127.0.0.2"));
        var player = new List<SslStream>();
        for (var opened = 0; opened < (fullDoor ? 1 : 3); opened++)
            player.Add(await ServedAsync(world.Server, "127.0.0.2"));
        var crowd = new List<Stream>();
        foreach (var host in fullDoor ? new[] { 3, 4, 5, 6 } : [3, 4, 5])
            crowd.Add(await ServedAsync(world.Server, $"127.0.0.{host}"));

        if (fullDoor)
        {
            player.Add(Connect(world.Server, "127.0.0.2"));
            Assert.Equal(200, await StatusOfAsync(player[^1], world.Server, ServerInfo));
        }
        else
            crowd.Add(await HalfOpenAsync(world.Server, "127.0.0.6"));

        Assert.All(await Task.WhenAll(player.Select(ClosedWithinMomentsAsync)), Assert.False);
        var closed = await Task.WhenAll(crowd.Select(ClosedWithinMomentsAsync));
        Assert.Equal(fullDoor ? 1 : 2, closed.Count(shut => shut));
        crowd.Concat(player).ToList().ForEach(connection => connection.Dispose());
    }

    // A crowd floods from the address of an account of its own with connections that never send a request, more than
    // a household's devices hold. When the server fills, those go, not a stranger's, served or new.
    [Fact]
    public async Task APlayersAddressThatHoldsMoreThanAHouseholdLosesItsConnectionsBeforeAStranger()
    {
        var limits = new ServerLimits { IdleClosingConnections = 8, HandshakeTimeout = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        MakePlayer(world, IPAddress.Parse("127.0.0.2"));
        var flood = new List<Stream>();
        for (var opened = 0; opened * 2 <= IdleConnections.PlayersWeightAtMost; opened++)
            flood.Add(await HalfOpenAsync(world.Server, "127.0.0.2"));
        var strangers = new List<Stream>();
        foreach (var host in new[] { 3, 4, 5 })
            strangers.Add(await ServedAsync(world.Server, $"127.0.0.{host}"));
        strangers.Add(await HalfOpenAsync(world.Server, "127.0.0.6"));

        Assert.All(await Task.WhenAll(strangers.Select(ClosedWithinMomentsAsync)), Assert.False);
        Assert.Contains(true, await Task.WhenAll(flood.Select(ClosedWithinMomentsAsync)));
        strangers.Concat(flood).ToList().ForEach(connection => connection.Dispose());
    }

    // A player holds three of the four connections, and the others one, a quarter: the player's next is turned away,
    // and the others' last stays; a player that holds none still gets in.
    [Fact]
    public async Task ACrowdOfPlayersDoesNotTakeTheLastQuarterOfTheConnectionsAtAFullDoor()
    {
        var limits = new ServerLimits { MaxConnections = 4, HandshakeTimeout = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        MakePlayer(world, IPAddress.Parse("127.0.0.2"));
        using var device = await ServedAsync(world.Server, "127.0.0.9");
        var crowd = new List<SslStream>();
        for (var opened = 0; opened < 3; opened++)
            crowd.Add(await ServedAsync(world.Server, "127.0.0.2"));

        // Another player, that holds none, takes the place of one of the crowd's all the same, at once: the server's
        // clock stands still, so a pause after the crowd's knock would last.
        MakePlayer(world, IPAddress.Parse("127.0.0.3"));
        Assert.ThrowsAny<IOException>(() => Connect(world.Server, "127.0.0.2").Dispose());
        using var owner = Connect(world.Server, "127.0.0.3");
        Assert.Equal(200, await StatusOfAsync(owner, world.Server, ServerInfo));
        Assert.False(await ClosedWithinMomentsAsync(device), "The others' last connection was cut for a player.");
        Assert.Equal(1, (await Task.WhenAll(crowd.Select(ClosedWithinMomentsAsync))).Count(closed => closed));
        crowd.ForEach(connection => connection.Dispose());
    }

    // A server whose handshake work has no bound of rate to speak of, and its turns.
    private static World HandshakingWorld(ServerLimits limits, out FairTurns turns)
    {
        var world = new World(ToyRules.Source(), limits: limits with { HandshakesPerSecond = 1 << 20 });
        turns = world.Server.Services.GetRequiredService<LimitWiring.CallerLimiters>().HandshakeTurns;
        return world;
    }

    private static void MakePlayer(World world, IPAddress address) =>
        world.Server.KnownAddresses.Entered(world.Server.Accounts.CreateUser(), address);
}

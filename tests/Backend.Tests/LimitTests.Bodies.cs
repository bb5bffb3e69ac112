using System.Globalization;
using System.Net;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>The memory of bodies and the places in flight, shared out by address.</summary>
public sealed partial class LimitTests
{
    // Three doublings of the first buffer fill it: 16, 32 and 64 KB.
    private static ServerLimits SmallRoom(TimeSpan grace, double minRate) =>
        new()
        {
            MaxHeldBodyBytes = 64 << 10,
            FirstBodyBufferBytes = 16 << 10,
            BodyGracePeriod = grace,
            MinBodyBytesPerSecond = minRate,
            LargeBodyBytes = 64 << 10,
            TrimPeriod = TimeSpan.FromMilliseconds(200),
        };

    [Fact]
    public async Task ABodyOfALightAddressTakesRoomFromTheHeaviestWhoseOwnNextBodyWaits()
    {
        using var world = new World(ToyRules.Source(), limits: SmallRoom(TimeSpan.FromMinutes(5), 100));
        using var heavy = new HeldUpload(world, "127.0.0.3", "POST /", declared: 1 << 20);
        heavy.Send(new string('x', 70_000));
        await HeldAsync(world, 64 << 10);
        using var next = new HeldUpload(world, "127.0.0.3");
        await Task.Delay(TimeSpan.FromMilliseconds(300));
        Assert.False(next.Status.IsCompleted);

        using var device = new Stranger(world.Server, "127.0.0.2", world.Account);
        var served = Task.Run(() => device.UploadLog("device").StatusCode);

        Assert.Equal(HttpStatusCode.OK, await served.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(503, await heavy.Status.WaitAsync(TimeSpan.FromSeconds(30)));
        next.Finish();
        Assert.Equal(200, await next.Status.WaitAsync(TimeSpan.FromSeconds(30)));
        await HeldAsync(world, 0);

        // The cut body's array is let go too, once the server is idle.
        var intake = world.Server.Services.GetRequiredService<LimitWiring.CallerLimiters>().Intake;
        for (var waited = 0; intake.PooledBytes > 0 && waited < 300; waited++)
            await Task.Delay(TimeSpan.FromMilliseconds(100));
        Assert.Equal(0, intake.PooledBytes);
    }

    // At 500 B/s the 70 KB sent at once would let the body wait more than two minutes.
    [Theory]
    [InlineData(1_000_000)]
    [InlineData(500)]
    public async Task ABodyThatWaitsForRoomIsCutLikeASlowOneWithinTheGraceWhateverItSentAtOnce(double minRate)
    {
        using var world = new World(ToyRules.Source(), limits: SmallRoom(TimeSpan.FromSeconds(2), minRate));
        using var waiting = new HeldUpload(world, "127.0.0.3", "POST /", declared: 1 << 20);
        waiting.Send(new string('x', 70_000));

        Assert.Equal(408, await waiting.Status.WaitAsync(TimeSpan.FromSeconds(30)));
        await HeldAsync(world, 0);
    }

    // Nothing reads the socket of a body that waits for room, and its caller hangs up behind more than the server reads
    // ahead: neither the end of the connection nor the rest of the body reaches the server, which would keep the room
    // for as long as the 64 KB in it allow at 500 B/s, over two minutes.
    [Fact]
    public async Task TheRoomOfABodyWhoseCallerHungUpWhileItWaitedComesBackWithinTheGrace()
    {
        using var world = new World(ToyRules.Source(), limits: SmallRoom(TimeSpan.FromSeconds(2), 500));
        using var waiting = new HeldUpload(world, "127.0.0.3", "POST /", declared: 1 << 20);
        await Task.Run(() => waiting.Send(new string('x', 256 << 10))).WaitAsync(TimeSpan.FromSeconds(30));
        await HeldAsync(world, 64 << 10);
        waiting.HangUp();

        await HeldAsync(world, 0);
    }

    // A body that grows to 256 KB leaves arrays of 64, 128 and 256 KB behind: more than the room that bodies may hold.
    [Fact]
    public void TheArraysKeptForBodiesTakeNoMoreThanTheRoomOfBodies()
    {
        var limits = new ServerLimits
        {
            MaxHeldBodyBytes = 256 << 10,
            FirstBodyBufferBytes = 16 << 10,
            TrimPeriod = TimeSpan.FromHours(1),
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        using var device = new Stranger(world.Server, "127.0.0.2", world.Account);

        Assert.Equal(HttpStatusCode.OK, device.UploadLog(new string('x', 250_000)).StatusCode);
        var intake = world.Server.Services.GetRequiredService<LimitWiring.CallerLimiters>().Intake;
        Assert.InRange(intake.PooledBytes, 1, limits.MaxHeldBodyBytes);
    }

    [Theory]
    [InlineData("ffffffffffffffffff")]
    [InlineData("7fffffffffffffff")]
    [InlineData("zz")]
    [InlineData("5\r\nxxxxxxxxxx")]
    public async Task AMalformedChunkedBodyIsA400WithNothingInTheLog(string chunks)
    {
        using var world = new World(ToyRules.Source());
        for (var call = 0; call < 5; call++)
        {
            using var tls = Connect(world.Server, "127.0.0.3");
            var request =
                $"POST /zone/{Device.Zone}/api/qx/login/email HTTP/1.1\r\nHost: {world.Server.Url.Authority}\r\n"
                + $"Transfer-Encoding: chunked\r\n\r\n{chunks}\r\n";
            await tls.WriteAsync(Encoding.ASCII.GetBytes(request));
            var line = await new StreamReader(tls, Encoding.ASCII).ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(400, int.Parse(line!.Split(' ')[1], CultureInfo.InvariantCulture));
        }
        lock (world.ServerLog)
            Assert.Empty(world.ServerLog);
    }

    // One address made three calls with small bodies; the other one call with a body of megabytes. The light one
    // weighs less, and has the next place.
    [Fact]
    public async Task ABigBodyWeighsAsTheManySmallOnesItOutweighs()
    {
        var limits = new ServerLimits { MaxRequestsInFlight = 1, MaxQueuedRequests = 8 };
        using var places = new FairPlaces(limits, new FakeTimeProvider());
        DefaultHttpContext Call(string address, int bodyBytes)
        {
            var call = From(address);
            call.Features.Set(new ReceivedBody(new byte[bodyBytes]));
            return call;
        }
        for (var had = 0; had < 3; had++)
            places.AttemptAcquire(Call("10.0.0.1", 2_000)).Dispose();
        places.AttemptAcquire(Call("10.0.0.2", 4_000_000)).Dispose();

        var held = places.AttemptAcquire(From("10.0.0.3"));
        var big = places.AcquireAsync(Call("10.0.0.2", 2_000)).AsTask();
        var small = places.AcquireAsync(Call("10.0.0.1", 2_000)).AsTask();
        held.Dispose();
        Assert.Same(small, await Task.WhenAny(big, small).WaitAsync(Patience));
        (await small).Dispose();
        (await big.WaitAsync(Patience)).Dispose();
    }

    [Fact]
    public async Task AFreedPlaceGoesToTheAddressThatHoldsAndWaitsForTheFewestAndAFullQueueShedsTheHeaviest()
    {
        var limits = new ServerLimits { MaxRequestsInFlight = 2, MaxQueuedRequests = 4 };
        using var places = new FairPlaces(limits, new FakeTimeProvider());
        var held = new[] { places.AttemptAcquire(From("10.0.0.1")), places.AttemptAcquire(From("10.0.0.1")) };
        Assert.All(held, lease => Assert.True(lease.IsAcquired));
        Task<RateLimitLease> Wait(string address) => places.AcquireAsync(From(address)).AsTask();
        var heavy = new[] { Wait("10.0.0.1"), Wait("10.0.0.1") };
        // No place yet, but two waiting, ahead of the one with a single request.
        var crowd = new[] { Wait("10.0.0.3"), Wait("10.0.0.3") };

        // The queue is full: the heavy address's newest waiter makes way for a light one.
        var light = Wait("10.0.0.2");
        Assert.False((await heavy[1].WaitAsync(TimeSpan.FromSeconds(10))).IsAcquired);
        Assert.False(light.IsCompleted);

        held[0].Dispose();
        Assert.True((await light.WaitAsync(TimeSpan.FromSeconds(10))).IsAcquired);
        Assert.False(heavy[0].IsCompleted || crowd[0].IsCompleted);
        // The heavy address has had its places, and been turned away, lately: the crowd goes before it.
        held[1].Dispose();
        Assert.True((await crowd[0].WaitAsync(TimeSpan.FromSeconds(10))).IsAcquired);
        Assert.False(heavy[0].IsCompleted);
    }

    // Each address of the crowd holds or waits for one request, as a player does, but asks again as soon as it is
    // answered: the places it had lately tell it from a newcomer, which neither waits behind it nor is turned away.
    [Fact]
    public async Task ACrowdThatAsksAgainAsSoonAsAnsweredGoesBehindANewcomerWithOneRequestAtATime()
    {
        using var places = new FairPlaces(
            new ServerLimits { MaxRequestsInFlight = 1, MaxQueuedRequests = 2 },
            new FakeTimeProvider()
        );
        string[] crowd = ["10.0.0.1", "10.0.0.2", "10.0.0.3"];
        foreach (var address in crowd)
            for (var asked = 0; asked < 3; asked++)
                places.AttemptAcquire(From(address)).Dispose();
        using var serving = places.AttemptAcquire(From(crowd[0]));
        Task<RateLimitLease> Wait(string address) => places.AcquireAsync(From(address)).AsTask();
        var waiting = crowd[1..].Select(Wait).ToList();

        var newcomer = Wait("10.0.0.9");
        var dropped = await Task.WhenAny(waiting).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False((await dropped).IsAcquired);
        Assert.False(newcomer.IsCompleted);
        serving.Dispose();
        Assert.True((await newcomer.WaitAsync(TimeSpan.FromSeconds(10))).IsAcquired);
        Assert.False(waiting.Single(wait => wait != dropped).IsCompleted);
    }

    // A crowd so large that each of its addresses has fewer places than a player asks for, each with its next request
    // always waiting: the time that they waited for the places they had tells them from the player, who asked more
    // often lately but waited for little, and is neither turned away for them nor served after them. Yet a request that
    // is waiting now weighs no more for it, so that newcomers are not served ahead of it, nor is it shed for them.
    [Fact]
    public async Task TheTimeAnAddressWaitedForThePlacesItHadWeighsOnItOnceItHasWaited()
    {
        var clock = new FakeTimeProvider();
        using var places = new FairPlaces(new ServerLimits { MaxRequestsInFlight = 1, MaxQueuedRequests = 2 }, clock);
        string[] crowd = ["10.0.0.1", "10.0.0.2"];
        const string Player = "10.0.0.9";
        for (var asked = 0; asked < 4; asked++)
            places.AttemptAcquire(From(Player)).Dispose();
        var serving = places.AttemptAcquire(From("10.0.0.5"));
        var waited = crowd.Select(address => places.AcquireAsync(From(address)).AsTask()).ToList();
        clock.Advance(TimeSpan.FromMilliseconds(500));
        serving.Dispose();
        foreach (var had in waited)
            (await had.WaitAsync(TimeSpan.FromSeconds(10))).Dispose();

        serving = places.AttemptAcquire(From("10.0.0.5"));
        var waiting = crowd.Select(address => places.AcquireAsync(From(address)).AsTask()).ToList();
        var player = places.AcquireAsync(From(Player)).AsTask();
        Assert.False(player.IsCompleted, "The player was turned away for the crowd.");
        var dropped = await Task.WhenAny(waiting).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False((await dropped).IsAcquired);
        serving.Dispose();
        var stillWaiting = waiting.Single(wait => wait != dropped);
        using (var served = await player.WaitAsync(TimeSpan.FromSeconds(10)))
        {
            Assert.True(served.IsAcquired);
            Assert.False(stillWaiting.IsCompleted);
        }
        (await stillWaiting.WaitAsync(TimeSpan.FromSeconds(10))).Dispose();

        // An address whose one request has waited a while, behind a place held long, keeps its place in the queue
        // when newcomers come.
        serving = places.AttemptAcquire(From("10.0.0.5"));
        var patient = places.AcquireAsync(From("10.0.0.20")).AsTask();
        clock.Advance(TimeSpan.FromMilliseconds(500));
        var newcomers = new[] { "10.0.0.21", "10.0.0.22" }
            .Select(address => places.AcquireAsync(From(address)).AsTask())
            .ToList();
        var refused = await Task.WhenAny(newcomers).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False((await refused).IsAcquired);
        Assert.False(patient.IsCompleted, "The request that waited was turned away for a newcomer.");
        serving.Dispose();
        using var first = await Task.WhenAny(patient, newcomers.Single(call => call != refused)).Unwrap();
        Assert.True(patient.IsCompleted, "A newcomer was served ahead of the request that waited.");
    }

    // Another thread is sharing out the places (held up here by asking whether its address is a player's): a request's
    // attempt answers at once, to wait for a place rather than for the lock, and its wait weighs as the refusal that it
    // would have had, so that a request asked at once of the queue goes before it.
    [Fact]
    public async Task AnAttemptWhileThePlacesAreBeingSharedOutAnswersAtOnceAndWeighsAsARefusal()
    {
        using var sharing = new ManualResetEventSlim();
        using var inside = new ManualResetEventSlim();
        var busy = IPAddress.Parse("10.0.0.7");
        bool HoldsUpTheSharing(IPAddress address)
        {
            if (address.Equals(busy) && !sharing.IsSet)
            {
                inside.Set();
                sharing.Wait(Patience);
            }
            return false;
        }
        using var places = new FairPlaces(
            new ServerLimits { MaxRequestsInFlight = 1 },
            new FakeTimeProvider(),
            HoldsUpTheSharing
        );
        var holding = Task.Run(() => places.AcquireAsync(From("10.0.0.7")).AsTask());
        Assert.True(inside.Wait(Patience), "The places were never shared out.");
        var attempted = From("10.0.0.1");
        var attempt = Task.Run(() => places.AttemptAcquire(attempted));
        var atOnce = await Task.WhenAny(attempt, Task.Delay(Patience)) == attempt;
        sharing.Set();
        Assert.True(atOnce, "The attempt waited for the places to be shared out.");
        Assert.False((await attempt).IsAcquired);

        using var held = await holding.WaitAsync(Patience);
        var afterAttempt = places.AcquireAsync(attempted).AsTask();
        var askedAtOnce = places.AcquireAsync(From("10.0.0.2")).AsTask();
        held.Dispose();
        Assert.Same(askedAtOnce, await Task.WhenAny(afterAttempt, askedAtOnce).WaitAsync(Patience));
        (await askedAtOnce).Dispose();
        (await afterAttempt.WaitAsync(Patience)).Dispose();
    }

    [Fact]
    public async Task ARequestServedFromTheQueueCountsAgainstItsAddress()
    {
        var limits = new ServerLimits { MaxRequestsInFlight = 2, MaxRequestsInFlightPerAddress = 1 };
        using var places = new FairPlaces(limits, new FakeTimeProvider());
        var (first, second) = (places.AttemptAcquire(From("10.0.0.1")), places.AttemptAcquire(From("10.0.0.2")));
        var waiting = places.AcquireAsync(From("10.0.0.3")).AsTask();

        first.Dispose();
        using var served = await waiting.WaitAsync(TimeSpan.FromSeconds(10));
        second.Dispose();

        using var beyond = places.AttemptAcquire(From("10.0.0.3"));
        using var other = places.AttemptAcquire(From("10.0.0.2"));
        Assert.Equal((true, false, true), (served.IsAcquired, beyond.IsAcquired, other.IsAcquired));
    }

    [Fact]
    public void AnEndpointInItsOwnLaneTakesNoPlaceInFlight()
    {
        using var places = new FairPlaces(
            new ServerLimits { MaxRequestsInFlight = 1, MaxQueuedRequests = 0 },
            new FakeTimeProvider()
        );
        using var held = places.AttemptAcquire(From("10.0.0.1"));
        var ownLane = From("10.0.0.1");
        ownLane.SetEndpoint(new Endpoint(null, new EndpointMetadataCollection(OwnLane.Instance), "login"));

        Assert.Equal((true, true, false), (held.IsAcquired, Leased(ownLane), Leased(From("10.0.0.2"))));

        bool Leased(HttpContext context)
        {
            using RateLimitLease lease = places.AttemptAcquire(context);
            return lease.IsAcquired;
        }
    }

    // A cut body keeps its room until its request runs on; a light address's first body takes that room at once, and
    // fresh addresses together take no more than an eighth of the capacity so.
    [Fact]
    public async Task TheFirstBodyOfALightAddressTakesTheRoomThatACutBodyLetsGoWithoutWaitingForIt()
    {
        var time = new FakeTimeProvider();
        var room = new BodyRoom(64 << 10, time);
        var patience = TimeSpan.FromSeconds(10);
        using var heavy = room.Open(IPAddress.Parse("10.0.0.1"));
        await heavy.TakeAsync(64 << 10, patience, default);
        using var login = room.Open(IPAddress.Parse("10.0.0.2"));

        var first = login.TakeAsync(100, patience, default);
        var fresh = Enumerable.Range(3, 40).Select(host => room.Open(IPAddress.Parse($"10.0.0.{host}"))).ToList();
        var asks = fresh.Select(body => body.TakeAsync(1 << 10, patience, default)).ToList();
        // A second body of the same address holds no room of its own, but its address does: it waits for the cut body.
        using var next = room.Open(IPAddress.Parse("10.0.0.2"));
        var second = next.TakeAsync(100, patience, default);

        Assert.Equal((true, true, false), (heavy.WasCut, first.IsCompletedSuccessfully, second.IsCompleted));
        Assert.InRange(asks.Count(ask => ask.IsCompletedSuccessfully), 1, 8);
        Assert.InRange(room.Held, 0, (64 << 10) + (64 << 10) / 8);

        heavy.Dispose();
        await second;
        await Task.WhenAll(asks);
        fresh.ForEach(body => body.Dispose());
        Assert.Equal(200, room.Held);
    }

    /// <summary>Waits, bounded, until the server reads some body.</summary>
    private static async Task ReadingAsync(World world)
    {
        var room = world.Server.Services.GetRequiredService<LimitWiring.CallerLimiters>().Intake.Room;
        for (var waited = 0; room.Held == 0 && waited < 300; waited++)
            await Task.Delay(TimeSpan.FromMilliseconds(100));
        Assert.NotEqual(0, room.Held);
    }

    /// <summary>Waits, bounded, until the bodies of all requests hold that much room.</summary>
    private static async Task HeldAsync(World world, long bytes)
    {
        var room = world.Server.Services.GetRequiredService<LimitWiring.CallerLimiters>().Intake.Room;
        for (var waited = 0; room.Held != bytes && waited < 300; waited++)
            await Task.Delay(TimeSpan.FromMilliseconds(100));
        Assert.Equal(bytes, room.Held);
    }
}

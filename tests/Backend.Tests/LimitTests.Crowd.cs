using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>What the server holds against one machine that calls from many addresses.</summary>
public sealed partial class LimitTests
{
    [Fact]
    public async Task ASlowBodyWaitsForItsOwnAddressWhileOtherAddressesAreServed()
    {
        // Never cut for its pace within the test.
        var limits = new ServerLimits
        {
            MaxRequestsInFlight = 1,
            MaxBodyReadsPerAddress = 1,
            BodyGracePeriod = TimeSpan.FromMinutes(5),
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        using var slow = new HeldUpload(world, "127.0.0.3");
        using var next = new HeldUpload(world, "127.0.0.3");
        // So that the server has begun on the slow ones before the device calls.
        await ReadingAsync(world);

        using var device = new Stranger(world.Server, "127.0.0.2", world.Account);
        var served = Task.Run(() =>
        {
            using var info = device.Send(HttpMethod.Get, world.Server.BaseUrl(Device.Zone) + "api/qx/serverinfo", null);
            using var log = device.UploadLog("device");
            return (info.StatusCode, log.StatusCode);
        });
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), await served.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.False(next.Status.IsCompleted);

        slow.Finish();
        next.Finish();
        var finished = await Task.WhenAll(slow.Status, next.Status).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal([200, 200], finished);
    }

    [Fact]
    public void RequestsInFlightAreCappedForAllAddressesTogether()
    {
        var limits = new ServerLimits { MaxRequestsInFlight = 2, MaxQueuedRequests = 0 };
        using var limiters = new LimitWiring.CallerLimiters(new ServerOptions(".") { Limits = limits });

        var leases = Enumerable.Range(1, 3).Select(i => limiters.Requests.AttemptAcquire(From($"10.0.0.{i}"))).ToList();

        Assert.Equal([true, true, false], leases.Select(lease => lease.IsAcquired));
        leases.ForEach(lease => lease.Dispose());
    }

    // At a full door the connection closed for a newcomer had given its place back itself a moment before, as one that
    // ends by itself does, and another caller took it first: another connection is closed for the newcomer, which is
    // not turned away for it.
    [Fact]
    public void ANewcomerWhosePlaceAnotherTookFirstHasTheNextConnectionClosedForIt()
    {
        var limits = new ServerLimits { MaxConnections = 4 };
        using var limiters = new LimitWiring.CallerLimiters(new ServerOptions(".") { Limits = limits });
        var crowd = Enumerable
            .Range(0, limits.MaxConnections)
            .Select(index =>
                ConnectionHold.Take(
                    limiters,
                    new DefaultConnectionContext($"crowd {index}"),
                    IPAddress.Parse("127.0.0.4")
                )!
            )
            .ToList();
        crowd[0].Tracked.GiveUpPlace()!.Dispose();
        using var another = limiters.AllConnections.AttemptAcquire();
        Assert.True(another.IsAcquired);

        using var newcomer = ConnectionHold.Take(
            limiters,
            new DefaultConnectionContext("newcomer"),
            IPAddress.Parse("127.0.0.2")
        );

        Assert.NotNull(newcomer);
        Assert.Equal([true, true, false, false], crowd.Select(hold => hold.Tracked.Closing));
        crowd.ForEach(hold => hold.Dispose());
    }

    [Fact]
    public void ConnectionsAreCappedForAllAddressesTogether()
    {
        using var world = new World(ToyRules.Source(), limits: new() { MaxConnections = 2 });
        using var first = Connect(world.Server, "127.0.0.3");
        using var second = Connect(world.Server, "127.0.0.4");

        Assert.ThrowsAny<IOException>(() => Connect(world.Server, "127.0.0.2").Dispose());
    }

    // Under HTTP/2 streams reset as fast as they are opened, Kestrel can leave a connection's work unfinished after its
    // socket has closed; its places go back then, not only once Kestrel ends the connection, or enough of them would
    // turn every caller away for good.
    [Fact]
    public void AConnectionWhoseSocketHasClosedGivesBackItsPlacesBeforeKestrelEndsIt()
    {
        var limits = new ServerLimits { MaxConnections = 2, MaxConnectionsPerAddress = 1 };
        using var limiters = new LimitWiring.CallerLimiters(new ServerOptions(".") { Limits = limits });
        var address = IPAddress.Parse("10.0.0.1");
        using var socket = new CancellationTokenSource();
        var left = new DefaultConnectionContext("left") { ConnectionClosed = socket.Token };
        Assert.NotNull(ConnectionHold.Take(limiters, left, address));
        Assert.Null(ConnectionHold.Take(limiters, new DefaultConnectionContext("beyond"), address));

        socket.Cancel();

        // The first hold is never disposed, as Kestrel never ends its connection.
        using var again = ConnectionHold.Take(limiters, new DefaultConnectionContext("again"), address);
        using var other = ConnectionHold.Take(
            limiters,
            new DefaultConnectionContext("other"),
            IPAddress.Parse("10.0.0.2")
        );
        Assert.NotNull(again);
        Assert.NotNull(other);
    }

    // Its places go back when its socket closes; a handshake turn that comes after that is given back too, or every
    // connection would wait for a turn that nobody holds.
    [Fact]
    public async Task AHandshakeTurnThatComesAfterTheSocketHasClosedIsGivenBack()
    {
        using var limiters = new LimitWiring.CallerLimiters(new ServerOptions("."));
        using var socket = new CancellationTokenSource();
        var connection = new DefaultConnectionContext("late") { ConnectionClosed = socket.Token };
        var hold = ConnectionHold.Take(limiters, connection, IPAddress.Parse("10.0.0.1"));
        Assert.NotNull(hold);
        using var turns = new ConcurrencyLimiter(LimitWiring.CallerLimiters.Queue(1, 0));
        var turn = new TaskCompletionSource<RateLimitLease>();
        var waiting = hold.Tracked.AwaitHandshakeAsync(new(turn.Task));

        socket.Cancel();
        turn.SetResult(turns.AttemptAcquire());

        Assert.False(await waiting);
        using var next = turns.AttemptAcquire();
        Assert.True(next.IsAcquired);
    }

    [Fact]
    public async Task TheLongestIdleConnectionsAreClosedWhenTheServerFillsWhileBusyOnesStay()
    {
        using var world = new World(ToyRules.Source(), limits: new() { IdleClosingConnections = 2 });
        using var idle = Connect(world.Server, "127.0.0.3");
        using var busy = new HeldUpload(world, "127.0.0.4");
        await ReadingAsync(world);

        using var newcomer = Connect(world.Server, "127.0.0.2");

        Assert.Equal(0, await idle.ReadAsync(new byte[1]).AsTask().WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(200, await StatusOfAsync(newcomer, world.Server, "GET /api/qx/serverinfo"));
        busy.Finish();
        Assert.Equal(200, await busy.Status.WaitAsync(TimeSpan.FromMinutes(1)));
        // Asked to close, it would have closed after this answer.
        Assert.DoesNotContain("Connection: close", busy.Headers, StringComparer.OrdinalIgnoreCase);
    }

    // The server fills with one address's requests whose bodies are all still coming, as slowly as they may: that
    // address holds the most, so its busy connections are cut before the device's idle one.
    [Fact]
    public async Task WhenTheServerFillsTheAddressThatHoldsTheMostLosesConnectionsThatServeARequestToo()
    {
        using var world = new World(ToyRules.Source(), limits: new() { IdleClosingConnections = 4 });
        using var device = Connect(world.Server, "127.0.0.2");
        Assert.Equal(200, await StatusOfAsync(device, world.Server, ServerInfo));
        var crowd = await UploadsBeingSentAsync(world, "127.0.0.3", "127.0.0.3", "127.0.0.3");

        using var newcomer = Connect(world.Server, "127.0.0.4");

        var cut = await EndedAsync(crowd, 2);
        Assert.All(cut.Where(status => status.IsCompleted), status => Assert.True(status.IsFaulted));
        Assert.Equal(200, await StatusOfAsync(newcomer, world.Server, ServerInfo));
        Assert.False(await ClosedWithinMomentsAsync(device), "The device's idle connection was closed.");
        crowd.ForEach(upload => upload.Dispose());
    }

    // A device sending one upload opens another connection as the server fills; the address that holds three uploads
    // loses them down to one, and the device's own newcomer costs it nothing.
    [Fact]
    public async Task ADevicesOneUploadIsNotCutForItsOwnNewConnectionWhileAnotherAddressHoldsMore()
    {
        using var world = new World(ToyRules.Source(), limits: new() { IdleClosingConnections = 4 });
        var uploads = await UploadsBeingSentAsync(world, "127.0.0.2", "127.0.0.3", "127.0.0.3", "127.0.0.3");

        using var again = Connect(world.Server, "127.0.0.2");

        var statuses = await EndedAsync(uploads, 2);
        Assert.Equal(200, await StatusOfAsync(again, world.Server, ServerInfo));
        Assert.Equal([false, true, true, false], statuses.Select(status => status.IsFaulted));
        uploads.ForEach(upload => upload.Dispose());
    }

    /// <summary>Uploads from the addresses, each begun, one after another, once the server holds room for its body.</summary>
    private static async Task<List<HeldUpload>> UploadsBeingSentAsync(World world, params string[] from)
    {
        var room = world.Server.Services.GetRequiredService<LimitWiring.CallerLimiters>().Intake.Room;
        var uploads = new List<HeldUpload>();
        foreach (var address in from)
        {
            var held = room.Held;
            uploads.Add(new HeldUpload(world, address));
            using var patience = new CancellationTokenSource(Patience);
            while (room.Held == held)
                await Task.Delay(TimeSpan.FromMilliseconds(20), patience.Token);
        }
        return uploads;
    }

    /// <summary>The uploads' answers once so many have ended, bounded by the patience.</summary>
    private static async Task<List<Task<int>>> EndedAsync(List<HeldUpload> uploads, int ended)
    {
        var statuses = uploads.Select(upload => upload.Status).ToList();
        using var patience = new CancellationTokenSource(Patience);
        while (statuses.Count(status => status.IsCompleted) < ended)
            await Task.Delay(TimeSpan.FromMilliseconds(20), patience.Token);
        return statuses;
    }

    [Fact]
    public async Task ABodyThatArrivesMoreSlowlyThanTheMinimumIsCut()
    {
        var limits = new ServerLimits { MinBodyBytesPerSecond = 2000, BodyGracePeriod = TimeSpan.FromSeconds(2) };
        using var world = new World(ToyRules.Source(), limits: limits);
        // Faster than Kestrel's own minimum, so that only the server's limit cuts it.
        using var trickle = new HeldUpload(world, "127.0.0.3", declared: 100_000);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var sending = Task.Run(async () =>
        {
            while (!trickle.Status.IsCompleted && !stop.IsCancellationRequested)
            {
                trickle.Send(new string('x', 50));
                await Task.Delay(TimeSpan.FromMilliseconds(100));
            }
        });

        Assert.Equal(408, await trickle.Status.WaitAsync(TimeSpan.FromSeconds(30)));
        await stop.CancelAsync();
        await sending.ContinueWith(_ => { });
    }

    // On loopback the kernel buffers megabytes of a connection, so what the server reads ahead cannot be seen from a
    // socket: the host's own options show it.
    [Fact]
    public void WhatTheServerReadsAheadOfAWaitingRequestIsBoundedInTheTransportAndInKestrel()
    {
        var limits = new ServerLimits { MaxBufferedBytesPerConnection = 40 << 10 };
        using var world = new World(ToyRules.Source(), limits: limits);
        var services = world.Server.Services;

        var sockets = services.GetRequiredService<IOptions<SocketTransportOptions>>().Value;
        var kestrel = services.GetRequiredService<IOptions<KestrelServerOptions>>().Value.Limits;
        Assert.Equal((40 << 10, 40 << 10), (sockets.MaxReadBufferSize, kestrel.MaxRequestBufferSize));
        // HTTP/2 reads ahead by its windows, which may be no smaller than this.
        Assert.Equal(
            (65_535, 65_535),
            (kestrel.Http2.InitialConnectionWindowSize, kestrel.Http2.InitialStreamWindowSize)
        );
    }

    // The kernel's own view of the listening socket: the queue it keeps of connections that the server has not taken
    // yet is as long as the server asked for, or as long as the kernel allows.
    [Fact]
    public async Task TheListeningSocketQueuesAsManyConnectionsAsTheKernelAllows()
    {
        var limits = new ServerLimits { ListenBacklog = 1500 };
        using var world = new World(ToyRules.Source(), limits: limits);
        var allowed = int.Parse(
            await File.ReadAllTextAsync("/proc/sys/net/core/somaxconn"),
            CultureInfo.InvariantCulture
        );
        using var ss = Process.Start(
            new ProcessStartInfo("ss", ["-ltnH", $"sport = :{world.Server.Url.Port}"]) { RedirectStandardOutput = true }
        )!;
        var listening = await ss.StandardOutput.ReadToEndAsync();
        await ss.WaitForExitAsync();
        // State, accepted-and-waiting, and the queue's length.
        var columns = listening.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Math.Min(limits.ListenBacklog, allowed), int.Parse(columns[2], CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("POST /", 3L << 30)]
    [InlineData("POST /", int.MaxValue)]
    [InlineData("PUT /api/qx/log/upload", 3L << 30)]
    [InlineData("POST /zone/FormalGlobal/api/qx/cdkey/exchange", int.MaxValue)]
    public async Task ADeclaredLengthOverTheLimitIsRefusedBeforeTheBodyComes(string request, long declared)
    {
        using var world = new World(ToyRules.Source());
        using var huge = new HeldUpload(world, "127.0.0.3", request, declared);

        Assert.Equal(413, await huge.Status.WaitAsync(TimeSpan.FromMinutes(1)));
    }

    // The path is the caller's, and what it decodes to may hold line breaks that would forge a line of the log.
    [Theory]
    [InlineData("POST /")]
    [InlineData("POST /x%0D%0A2099-01-01%20forged%1B")]
    public async Task CallersThatHangUpMidBodyMakeOneShortLineAndNoFailure(string request)
    {
        using var world = new World(ToyRules.Source());
        for (var call = 0; call < 20; call++)
        {
            using var upload = new HeldUpload(world, "127.0.0.3", request, declared: 1000);
            upload.Send(new string('x', 400));
            await Task.Delay(TimeSpan.FromMilliseconds(20));
            upload.Reset();
        }

        string[] Lines()
        {
            lock (world.ServerLog)
                return [.. world.ServerLog];
        }
        for (var waited = 0; Lines().Length == 0 && waited < 100; waited++)
            await Task.Delay(TimeSpan.FromMilliseconds(100));
        await Task.Delay(TimeSpan.FromSeconds(1));

        var line = Assert.Single(Lines());
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
        Assert.DoesNotContain(line, char.IsControl);
        Assert.True(line.Length < 200, line);
    }

    // A body's read fails with the connection's end when the caller breaks its protocol, before the request learns
    // that it was aborted; that is the caller's doing as much as a reset.
    [Fact]
    public void ARequestWhoseConnectionEndedUnderItIsAHangUpAndAnyOtherFailureIsNot()
    {
        var context = new DefaultHttpContext();
        var faulted = new IOException(
            "The request stream was aborted.",
            new ConnectionAbortedException("The HTTP/2 connection faulted.", new InvalidOperationException())
        );
        Assert.Equal(
            [true, true, false, false],
            new Exception[]
            {
                faulted,
                new ConnectionResetException("reset"),
                new IOException("disk full"),
                new InvalidOperationException("a fault", new IOException()),
            }.Select(e => HangUps.Ended(context, e))
        );
    }

    [Fact]
    public void HangUpsAreReportedOnceAMinuteWithTheCountOfTheRestAlsoWhenTheClockIsSetBack()
    {
        var clock = new Engine.DrivenClock(DateTimeOffset.UtcNow);
        List<string> lines = [];
        var hangUps = new HangUps(new ServerOptions(".") { Time = clock, Log = lines.Add });
        var context = new DefaultHttpContext { Request = { Method = "POST", Path = "/" } };

        Parallel.For(0, 50, _ => hangUps.Count(context));
        Assert.Single(lines);
        clock.Advance(TimeSpan.FromSeconds(30));
        hangUps.Count(context);
        Assert.Single(lines);

        clock.Advance(TimeSpan.FromSeconds(31));
        hangUps.Count(context);
        Assert.EndsWith("as did 50 more in the minute before", lines[^1], StringComparison.Ordinal);

        // Set back, the quiet would otherwise last an hour and a minute.
        clock.Shift(TimeSpan.FromHours(-1));
        hangUps.Count(context);
        Assert.Equal(3, lines.Count);
        Assert.All(lines, line => Assert.StartsWith("POST /: the caller hung up", line, StringComparison.Ordinal));
    }

    [Fact]
    public void EveryLimitIsInTheTableOfTheDocuments()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Join(folder.FullName, "docs", "backend.md")))
            folder = folder.Parent;
        Assert.NotNull(folder);
        var docs = File.ReadAllText(Path.Join(folder.FullName, "docs", "backend.md"));

        var missing = typeof(ServerLimits)
            .GetProperties()
            .Select(limit => limit.Name)
            .Where(name => !docs.Contains($"`{name}`", StringComparison.Ordinal));
        Assert.Equal([], missing);
    }

    [Theory]
    [InlineData("10.1.2.3", "10.1.2.3")]
    [InlineData("::ffff:10.1.2.3", "10.1.2.3")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:2:ffff::1", "2001:db8:1:2::")]
    [InlineData("fe80::1%3", "fe80::")]
    [InlineData("::1", "::1")]
    public void AnIPv6CallerIsCountedByItsSlash64(string address, string countedAs)
    {
        Assert.Equal(IPAddress.Parse(countedAs), Callers.AddressOf(IPAddress.Parse(address)));
        Assert.Equal(IPAddress.None, Callers.AddressOf((IPAddress?)null));
    }

    private static DefaultHttpContext From(string address) =>
        new() { Connection = { RemoteIpAddress = IPAddress.Parse(address) } };

    /// <summary>The status of one request without a body, sent by hand on a connection that is open already.</summary>
    private static async Task<int> StatusOfAsync(SslStream tls, LocalServer server, string request)
    {
        await tls.WriteAsync(Encoding.ASCII.GetBytes($"{request} HTTP/1.1\r\nHost: {server.Url.Authority}\r\n\r\n"));
        var line = await new StreamReader(tls, Encoding.ASCII).ReadLineAsync() ?? "";
        return int.Parse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}

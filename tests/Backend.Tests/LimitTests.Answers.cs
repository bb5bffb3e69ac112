using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Time.Testing;
using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>What answers that their callers never take may hold.</summary>
public sealed partial class LimitTests
{
    private const int ResetStream = 3;
    private const int Headers = 1;

    // More than Kestrel takes of a stream's answer before the caller's window lets it send.
    private const int PatchBytes = 1 << 20;
    private const string PatchDownload = "/tarnby/FormalGlobal/1.0/patch/patch.bytes";

    private const string SmallPatchDownload = "/tarnby/FormalGlobal/1.1/patch/patch.bytes";

    // An HTTP/2 caller that gives its answers a window of nothing has them made and never takes them. Each kept its
    // place in flight until Kestrel gave up on its pace, so two addresses held every place. The places go once the
    // answers are made; when the answers left to send pass their room, the address that holds the most loses its
    // oldest, not the one that holds less nor the newcomer, and has none made in its stead.
    [Fact]
    public async Task AnswersThatNobodyTakesHoldNoPlaceAndTheAddressWithTheMostOfThemLosesItsOwn()
    {
        var limits = new ServerLimits
        {
            MaxRequestsInFlight = 2,
            // Kestrel does not close them for their pace within the test, and cut ones count as long.
            AnswerGracePeriod = TimeSpan.FromMinutes(5),
            MaxSendingAnswerBytes = 5 * PatchBytes / 2,
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        var patches = Directory.CreateDirectory(Path.Combine(world.ServerDirectory, "patches")).FullName;
        File.WriteAllBytes(Path.Combine(patches, "1.0.dll"), new byte[PatchBytes]);
        File.WriteAllBytes(Path.Combine(patches, "1.1.dll"), new byte[PatchBytes / 4]);

        // Each waits until its answer is being sent, so that the older ones are older.
        async Task<SslStream> HeldAsync(string from, string path)
        {
            var connection = await UnreadHttp2Async(world.Server, from, streams: 1, path);
            Assert.Contains(await FramesAsync(connection, frames => frames.Any(IsHeaders)), IsHeaders);
            return connection;
        }
        using var light = await HeldAsync("127.0.40.2", SmallPatchDownload);
        using var heavy = await HeldAsync("127.0.40.1", PatchDownload);
        using var other = await HeldAsync("127.0.40.3", PatchDownload);
        await heavy.WriteAsync(Http2Frame((byte)Headers, 0x5, 3, Http2Get(world.Server, PatchDownload)));

        using var device = Connect(world.Server, "127.0.40.250");
        Assert.Equal(200, await StatusOfAsync(device, world.Server, ServerInfo).WaitAsync(TimeSpan.FromSeconds(20)));
        // The newcomer's answer does not fit: of the two that hold the most, the older gives way.
        using var newcomer = await HeldAsync("127.0.40.4", PatchDownload);
        var heavyFrames = await FramesAsync(heavy, frames => frames.Any(IsReset));
        heavyFrames.AddRange(await FramesAsync(heavy, _ => false, TimeSpan.FromSeconds(1)));
        Assert.Equal([(ResetStream, 1)], heavyFrames.Where(IsReset));
        // Nor was its further request served beside it, or in its stead while the cut one still counts.
        Assert.DoesNotContain(heavyFrames, IsHeaders);
        foreach (var kept in (SslStream[])[light, other, newcomer])
            Assert.DoesNotContain(await FramesAsync(kept, _ => false, TimeSpan.FromSeconds(1)), IsReset);
    }

    // A crowd whose answers are never taken had as many made as each address's connections asked for, each the work
    // of a large answer, and cut for room as soon as it was made: thousands of addresses kept every place making
    // answers for nobody while the players' calls waited for the server's threads. Once an address holds an answer
    // that its caller has not taken, its further requests wait, holding only their headers, and are served one at a
    // time as its answers go; an address that takes its answers is not held up.
    [Fact]
    public async Task AnAddressWhoseAnswersAreNotTakenHasTheOthersMadeOneAtATime()
    {
        var limits = new ServerLimits { AnswerGracePeriod = TimeSpan.FromMinutes(5) };
        using var world = new World(ToyRules.Source(), limits: limits);
        var patches = Directory.CreateDirectory(Path.Combine(world.ServerDirectory, "patches")).FullName;
        File.WriteAllBytes(Path.Combine(patches, "1.0.dll"), new byte[PatchBytes]);
        using var stalled = await UnreadHttp2Async(world.Server, "127.0.41.1", streams: 1, PatchDownload);
        Assert.Contains(await FramesAsync(stalled, frames => frames.Any(IsHeaders)), IsHeaders);

        foreach (var stream in (int[])[3, 5, 7])
            await stalled.WriteAsync(Http2Frame((byte)Headers, 0x5, stream, Http2Get(world.Server, PatchDownload)));
        await stalled.FlushAsync();
        using var device = Connect(world.Server, "127.0.41.250");
        for (var call = 0; call < 3; call++)
            Assert.Equal(200, await StatusOfAsync(device, world.Server, ServerInfo).WaitAsync(Patience));
        Assert.DoesNotContain(await FramesAsync(stalled, _ => false, TimeSpan.FromSeconds(2)), IsHeaders);

        // Its caller gives up the first: the next one is made, and only that one.
        await stalled.WriteAsync(Http2Frame((byte)ResetStream, 0, 1, [0, 0, 0, 8]));
        await stalled.FlushAsync();
        var next = await FramesAsync(stalled, frames => frames.Any(IsHeaders));
        next.AddRange(await FramesAsync(stalled, _ => false, TimeSpan.FromSeconds(2)));
        Assert.Equal([(Headers, 3)], next.Where(IsHeaders));
    }

    // Answers that wait for their callers leave their pages and Kestrel's blocks behind, and an idle server runs no
    // collection by itself.
    [Fact]
    public async Task MemoryIsGivenBackOnceLargeAnswersThatWaitedHaveGoneAndNotAfterSmallOnes()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var limits = new ServerLimits();
        var trims = 0;
        using var answers = new AnswerSending(new ServerOptions(".") { Time = clock, Limits = limits }, () => trims++);
        void Periods(int count)
        {
            for (var period = 0; period < count; period++)
                clock.Advance(limits.TrimPeriod);
        }
        Task Answer(Stream taker, int bytes)
        {
            var context = new DefaultHttpContext { Connection = { RemoteIpAddress = IPAddress.Parse("10.0.0.1") } };
            context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(taker));
            return answers.Send(context, context => context.Response.Body.WriteAsync(new byte[bytes]).AsTask());
        }

        var taker = new HeldTaker();
        var large = Answer(taker, limits.LargeBodyBytes);
        Periods(3);
        Assert.Equal(0, trims);
        taker.Go.SetResult();
        await large.WaitAsync(Patience);
        Periods(5);
        Assert.Equal(3, trims);

        await Answer(Stream.Null, limits.LargeBodyBytes / 2).WaitAsync(Patience);
        Periods(5);
        Assert.Equal(3, trims);
    }

    /// <summary>A caller that takes nothing of its answer until it is let go.</summary>
    private sealed class HeldTaker : MemoryStream
    {
        public TaskCompletionSource Go { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancel = default)
        {
            await Go.Task.WaitAsync(cancel);
            await base.WriteAsync(buffer, cancel);
        }
    }

    private static bool IsReset((int Type, int Stream) frame) => frame.Type == ResetStream;

    private static bool IsHeaders((int Type, int Stream) frame) => frame.Type == Headers;

    /// <summary>The type and stream of the frames that come, until there are enough or the time is up.</summary>
    private static async Task<List<(int Type, int Stream)>> FramesAsync(
        SslStream connection,
        Func<List<(int Type, int Stream)>, bool> enough,
        TimeSpan? within = null
    )
    {
        using var patience = new CancellationTokenSource(within ?? Patience);
        List<(int, int)> frames = [];
        var head = new byte[9];
        try
        {
            while (!enough(frames))
            {
                await connection.ReadExactlyAsync(head, patience.Token);
                var length = head[0] << 16 | head[1] << 8 | head[2];
                await connection.ReadExactlyAsync(new byte[length], patience.Token);
                frames.Add((head[3], BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(5)) & int.MaxValue));
            }
        }
        catch (OperationCanceledException) { }
        return frames;
    }
}

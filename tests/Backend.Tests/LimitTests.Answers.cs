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

    // An HTTP/2 caller that gives its answers a window of nothing has them made and never takes them. Each kept its
    // place in flight until Kestrel gave up on its pace, so two addresses held every place. The places go once the
    // answers are made; of the answers left to send, the address that holds the most loses its own, and the address
    // with one keeps it. The heavy address has only so many made, and none in the stead of those cut.
    [Fact]
    public async Task AnswersThatNobodyTakesHoldNoPlaceAndTheAddressWithTheMostOfThemLosesItsOwn()
    {
        var limits = new ServerLimits
        {
            MaxRequestsInFlight = 2,
            // Kestrel does not close them for their pace within the test, and cut ones count as long.
            AnswerGracePeriod = TimeSpan.FromMinutes(5),
            MaxSendingAnswerBytes = 4 * PatchBytes,
            MaxSendingAnswersPerAddress = 4,
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        var patches = Directory.CreateDirectory(Path.Combine(world.ServerDirectory, "patches")).FullName;
        File.WriteAllBytes(Path.Combine(patches, "1.0.dll"), new byte[PatchBytes]);

        using var light = await UnreadHttp2Async(world.Server, "127.0.40.2", streams: 1, PatchDownload);
        // Its headers have come, so its answer is being sent.
        Assert.Contains(await FramesAsync(light, frames => frames.Any(frame => frame.Type == Headers)), IsHeaders);
        using var heavy = await UnreadHttp2Async(world.Server, "127.0.40.1", streams: 8, PatchDownload);

        using var device = Connect(world.Server, "127.0.40.250");
        Assert.Equal(200, await StatusOfAsync(device, world.Server, ServerInfo).WaitAsync(TimeSpan.FromSeconds(20)));
        // Three of the heavy address's answers fit beside the light one's, and the device's took the room of another.
        var heavyFrames = await FramesAsync(heavy, frames => frames.Count(IsReset) >= 1);
        heavyFrames.AddRange(await FramesAsync(heavy, _ => false, TimeSpan.FromSeconds(1)));
        Assert.Equal((4, true), (heavyFrames.Count(IsHeaders), heavyFrames.Count(IsReset) is 1 or 2));
        Assert.DoesNotContain(await FramesAsync(light, _ => false, TimeSpan.FromSeconds(1)), IsReset);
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

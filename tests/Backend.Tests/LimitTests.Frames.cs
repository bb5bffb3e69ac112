using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Security;
using Microsoft.AspNetCore.Connections;
using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>The HTTP/2 frames that carry no request, which a connection may send only so many of.</summary>
public sealed partial class LimitTests
{
    public static TheoryData<string, byte[]> ControlFloods =>
        new()
        {
            { "window updates of one byte", Http2Frame(8, 0, 0, [0, 0, 0, 1]) },
            { "empty settings", Http2Frame(4, 0, 0, []) },
            { "pings", Http2Frame(6, 0, 0, new byte[8]) },
            { "priorities", Http2Frame(2, 0, 1, [0, 0, 0, 0, 16]) },
            { "frames of a type not known", Http2Frame(0xEE, 0, 0, []) },
        };

    // Each frame costs the server an answer or a change of state and the caller nothing; one that reads all that
    // comes back is never stuck, so only the count of its frames can close it. Another address is served meanwhile.
    [Theory]
    [MemberData(nameof(ControlFloods))]
    public async Task AnHttp2ConnectionThatFloodsFramesThatCarryNoRequestIsClosedWhileAnotherAddressIsServed(
        string flood,
        byte[] frame
    )
    {
        using var world = new World(ToyRules.Source());
        using var tls = await Http2Async(world.Server, "127.0.0.3", []);
        var reading = ClosedWithinAsync(tls, Patience);
        Assert.True(
            await FloodClosedWithinAsync(tls, frame, Patience),
            $"A connection that sent {flood} was not closed."
        );
        Assert.True(await reading);
        using var other = await Http2Async(world.Server, "127.0.0.4", []);
        await other.WriteAsync(Http2Frame(1, 0x5, 1, Http2Get(world.Server)));
        Assert.Equal(Http2Ending.Answered, await EndingAsync(other, 1, Patience));
    }

    // Our own client's HTTP/2, with downloads and uploads at once, window updates, pings and settings as it likes.
    [Fact]
    public async Task AnHonestHttp2ClientWithSeveralLargeTransfersAtOnceKeepsItsConnection()
    {
        const int Bytes = 1 << 20;
        using var world = new World(ToyRules.Source());
        var patches = Directory.CreateDirectory(Path.Combine(world.ServerDirectory, "patches")).FullName;
        File.WriteAllBytes(Path.Combine(patches, "1.0.dll"), new byte[Bytes]);
        var connections = 0;
        var connect = Loopback.ConnectFrom(IPAddress.Parse("127.0.0.3"));
        using var client = new HttpClient(
            new SocketsHttpHandler
            {
                UseProxy = false,
                SslOptions = { CertificateChainPolicy = Trusting(world.Server) },
                ConnectCallback = (context, cancel) =>
                {
                    Interlocked.Increment(ref connections);
                    return connect(context, cancel);
                },
            }
        )
        {
            BaseAddress = world.Server.Url,
            DefaultRequestVersion = HttpVersion.Version20,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };

        for (var round = 0; round < 4; round++)
        {
            var downloads = Enumerable
                .Range(0, 4)
                .Select(_ => client.GetByteArrayAsync("/tarnby/FormalGlobal/1.0/patch/patch.bytes"));
            var uploads = Enumerable
                .Range(0, 4)
                .Select(async _ =>
                {
                    using var answer = await client.PostAsync("/", new ByteArrayContent(new byte[Bytes]));
                    return answer.Version;
                });
            Assert.All(await Task.WhenAll(downloads), body => Assert.Equal(Bytes, body.Length));
            Assert.All(await Task.WhenAll(uploads), version => Assert.Equal(HttpVersion.Version20, version));
        }
        Assert.Equal(1, connections);
    }

    // The frames come in pieces cut anywhere, and Kestrel may take only part of what it read and read the rest again:
    // each frame is counted once, however the pieces fall.
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(13)]
    [InlineData(4096)]
    public async Task EachControlFrameIsCountedOnceWhereverTheReadsSplitIt(int piece)
    {
        byte[] frames =
        [
            .. Http2Frame(4, 0, 0, [0, 3, 0, 0, 0, 100]),
            .. Http2Frame(1, 0x4, 1, [0x82, 0x87]),
            .. Http2Frame(0, 0, 1, new byte[70_000 % (1 << 14)]),
            .. Http2Frame(8, 0, 0, [0, 0, 0, 1]),
            .. Http2Frame(6, 0, 0, new byte[8]),
            .. Http2Frame(0, 0x1, 1, new byte[(1 << 14) - 1]),
            .. Http2Frame(2, 0, 3, [0, 0, 0, 1, 16]),
            .. Http2Frame(3, 0, 3, [0, 0, 0, 8]),
            .. Http2Frame(4, 1, 0, []),
        ];
        const int Controls = 5;
        byte[] stream = [.. "PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"u8, .. frames, .. frames, .. frames];

        Assert.Equal(3 * Controls, await CountedAsync(stream, piece, permits: 3 * Controls));
        await Assert.ThrowsAsync<ConnectionAbortedException>(() =>
            CountedAsync(stream, piece, permits: 3 * Controls - 1)
        );
    }

    /// <summary>
    /// Reads the bytes through the count, given in pieces, taking only half of each read; the clock stands and the
    /// server sends nothing, so only the burst is allowed. Returns the frames counted.
    /// </summary>
    private static async Task<int> CountedAsync(byte[] bytes, int piece, int permits)
    {
        var pipe = new Pipe();
        var budget = new ControlFrames.Budget(
            new AddressLimit(permits, TimeSpan.FromDays(1)),
            new ControlFrames.CountedOutput(new Pipe().Writer),
            () => 0
        );
        var overruns = 0;
        var reader = new ControlFrames(pipe.Reader, budget, () => overruns++);
        var writing = Task.Run(async () =>
        {
            for (var at = 0; at < bytes.Length; at += piece)
                await pipe.Writer.WriteAsync(bytes.AsMemory(at, Math.Min(piece, bytes.Length - at)));
            await pipe.Writer.CompleteAsync();
        });
        var read = new List<byte>();
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync();
                var buffer = result.Buffer;
                var taken = result.IsCompleted ? buffer : buffer.Slice(0, (buffer.Length + 1) / 2);
                read.AddRange(taken.ToArray());
                reader.AdvanceTo(taken.End, buffer.End);
                if (result.IsCompleted && taken.Length == buffer.Length)
                    break;
            }
        }
        finally
        {
            await reader.CompleteAsync();
            await writing.WaitAsync(Patience);
        }
        Assert.Equal(bytes, read.ToArray());
        Assert.Equal(0, overruns);
        return permits - (int)budget.Left;
    }
}

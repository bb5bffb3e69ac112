using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using System.Net.Security;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Time.Testing;
using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>The HTTP/2 frames that carry no request, or nothing of one, which a connection may send only so many of.</summary>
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
    ) => await FloodIsClosedWhileAnotherAddressIsServedAsync(flood, _ => [], frame);

    public static TheoryData<string, byte, byte, byte[]> RequestFloods =>
        new()
        {
            // POST, its headers ended and its body to come.
            { "empty data frames of a body", 0x83, 0x4, Http2Frame(0, 0, 1, []) },
            { "data frames of padding only", 0x83, 0x4, Http2Frame(0, 0x8, 1, [0]) },
            // GET, its headers not ended.
            { "empty continuations of its headers", 0x82, 0, Http2Frame(9, 0, 1, []) },
            // GET, whole: the first reset cuts it, the rest find it ended.
            { "resets of one stream over and over", 0x82, 0x5, Http2Frame(3, 0, 1, [0, 0, 0, 8]) },
        };

    // A request's frames that add nothing to it keep its stream as it was, so they may come without end unless
    // they are counted like the frames that carry no request at all.
    [Theory]
    [MemberData(nameof(RequestFloods))]
    public async Task AnHttp2ConnectionThatFloodsARequestWithFramesThatCarryNothingIsClosedWhileAnotherAddressIsServed(
        string flood,
        byte method,
        byte flags,
        byte[] frame
    ) =>
        await FloodIsClosedWhileAnotherAddressIsServedAsync(
            flood,
            server => Http2Frame(1, flags, 1, [method, .. Http2Get(server, "/")[1..]]),
            frame
        );

    private static async Task FloodIsClosedWhileAnotherAddressIsServedAsync(
        string flood,
        Func<LocalServer, byte[]> opening,
        byte[] frame
    )
    {
        using var world = new World(ToyRules.Source());
        using var tls = await Http2Async(world.Server, "127.0.0.3", []);
        await tls.WriteAsync(opening(world.Server));
        var reading = ClosedWithinAsync(tls, Patience);
        // Far more frames than the allowance and than the buffers between could hold once the server closes, so
        // that only the count can have closed it, not a timeout that the flood outlasts.
        Assert.True(
            await FloodClosedBeforeAsync(tls, frame, 1 << 22),
            $"A connection that sent {flood} was not closed."
        );
        Assert.True(await reading);
        using var other = await Http2Async(world.Server, "127.0.0.4", []);
        await other.WriteAsync(Http2Frame(1, 0x5, 1, Http2Get(world.Server)));
        Assert.Equal(Http2Ending.Answered, await EndingAsync(other, 1, Patience));
    }

    /// <summary>Whether the server closes the connection before it is sent the frame so many times.</summary>
    private static async Task<bool> FloodClosedBeforeAsync(Stream tls, byte[] frame, int times)
    {
        const int AtOnce = 4096;
        byte[] frames = [.. Enumerable.Repeat(frame, AtOnce).SelectMany(bytes => bytes)];
        using var patience = new CancellationTokenSource(Patience);
        try
        {
            for (var sent = 0; sent < times; sent += AtOnce)
                await tls.WriteAsync(frames, patience.Token);
            return false;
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

    // Kestrel refuses each stream beyond a connection's cap, at the cost of an exception. A caller that has
    // acknowledged the server's settings, and so knows the cap, and opens far more at once is closed; one that opens as
    // many as common clients assume before they have heard the cap keeps its connection, and one that opens more even
    // so does not.
    [Theory]
    [InlineData(true, 100, true)]
    [InlineData(false, 100, false)]
    [InlineData(false, 400, true)]
    public async Task AnHttp2ConnectionThatOpensStreamsFarBeyondItsCapIsClosed(
        bool acknowledged,
        int streams,
        bool closed
    )
    {
        using var world = new World(ToyRules.Source());
        using var tls = await Http2Async(world.Server, "127.0.0.3", [], acknowledged);
        var request = Http2Get(world.Server);
        await tls.WriteAsync(
            Enumerable.Range(0, streams).SelectMany(stream => Http2Frame(1, 0x5, 1 + 2 * stream, request)).ToArray()
        );

        var ended = await StreamEndsAsync(tls, streams, Patience);
        Assert.Equal(closed, ended is null);
        if (closed)
            return;
        await tls.WriteAsync(Http2Frame(4, 1, 0, []));
        await tls.WriteAsync(Http2Frame(1, 0x5, 1 + 2 * streams, request));
        Assert.Equal(Http2Ending.Answered, await EndingAsync(tls, 1 + 2 * streams, Patience));
    }

    // A caller that keeps within the cap: it opens the next stream as soon as it has read an answer's end, and now and
    // then resets a stream that it no longer wants and opens another at once, over many more streams than the cap.
    [Fact]
    public async Task AnHttp2ConnectionThatKeepsWithinItsCapKeepsItsConnection()
    {
        const int Streams = 200;
        using var world = new World(ToyRules.Source());
        var cap = new ServerLimits().MaxStreamsPerConnection;
        using var tls = await Http2Async(world.Server, "127.0.0.3", []);
        var request = Http2Get(world.Server);
        var (next, open) = (1, 0);
        async Task OpenAsync()
        {
            var stream = next;
            next += 2;
            await tls.WriteAsync(Http2Frame(1, 0x5, stream, request));
            // CANCEL, for one stream in five: it ends here, whatever the server still sends of it.
            if (stream % 10 == 1)
                await tls.WriteAsync(Http2Frame(3, 0, stream, [0, 0, 0, 8]));
            else
                open++;
        }
        while (open < cap)
            await OpenAsync();
        while (open > 0)
        {
            var ended = await StreamEndsAsync(tls, 1, Patience);
            Assert.NotNull(ended);
            if (ended[0] % 10 == 1)
                continue;
            open--;
            while (open < cap && next < 2 * Streams)
                await OpenAsync();
        }

        await tls.WriteAsync(Http2Frame(1, 0x5, next, request));
        Assert.Equal(Http2Ending.Answered, await EndingAsync(tls, next, Patience));
    }

    /// <summary>
    /// Reads frames until so many streams have ended, the server's answer whole or the stream reset, and gives
    /// their ids; null once the connection is closed first.
    /// </summary>
    private static async Task<List<int>?> StreamEndsAsync(Stream tls, int streams, TimeSpan within)
    {
        using var patience = new CancellationTokenSource(within);
        var head = new byte[9];
        var ended = new List<int>();
        try
        {
            while (ended.Count < streams)
            {
                await tls.ReadExactlyAsync(head, patience.Token);
                await tls.ReadExactlyAsync(new byte[(head[0] << 16) | (head[1] << 8) | head[2]], patience.Token);
                var stream = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(5));
                if (stream != 0 && (head[3] == 3 || head[3] is 0 or 1 && (head[4] & 0x1) != 0))
                    ended.Add(stream);
            }
            return ended;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException)
        {
            return null;
        }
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
    public async Task EachFrameThatCarriesNothingIsCountedOnceWhereverTheReadsSplitIt(int piece)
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
            // Frames of a request that carry nothing count; those that end its body or its headers do not.
            .. Http2Frame(1, 0x20, 5, [0, 0, 0, 0, 16]),
            .. Http2Frame(9, 0, 5, []),
            .. Http2Frame(9, 0x4, 5, [0x82, 0x87]),
            .. Http2Frame(0, 0, 5, []),
            .. Http2Frame(0, 0x8, 5, [3, 0, 0, 0]),
            .. Http2Frame(0, 0x8, 5, [2, 0x7B, 0, 0]),
            .. Http2Frame(0, 0x1, 5, []),
            .. Http2Frame(1, 0x29, 7, [1, 0, 0, 0, 0, 16, 0]),
            .. Http2Frame(9, 0x4, 7, []),
            .. Http2Frame(1, 0x29, 9, [1, 0, 0, 0, 0, 16, 0x82, 0]),
        ];
        const int Counted = 11;
        byte[] stream = [.. "PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"u8, .. frames, .. frames, .. frames];

        Assert.Equal(3 * Counted, await CountedAsync(stream, piece, permits: 3 * Counted));
        await Assert.ThrowsAsync<ConnectionAbortedException>(() =>
            CountedAsync(stream, piece, permits: 3 * Counted - 1)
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
            new FakeTimeProvider()
        );
        var overruns = 0;
        var reader = new ControlFrames(pipe.Reader, budget, _ => overruns++);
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

    // Kestrel begins the work of a request as its headers come, before it reads on: a caller that resets each stream as
    // it opens it, many to a write, would have them all begun before any ended and was counted. The resets are counted
    // as they are read, and the write that cuts one too many reaches Kestrel not at all. A reset of a stream already
    // answered cuts nothing, and each answer ended makes up for a stream cut.
    [Theory]
    [InlineData("as many cut as allowed, in one write", 8, false, false, true)]
    [InlineData("one more cut, in one write", 9, false, false, false)]
    [InlineData("hundreds cut, in one write", 200, false, false, false)]
    [InlineData("hundreds reset once answered", 200, true, false, true)]
    [InlineData("hundreds cut, each beside one answered", 200, false, true, true)]
    public async Task ResetsOfStreamsBeforeTheirAnswersCloseTheConnectionBeforeKestrelReadsThem(
        string what,
        int streams,
        bool resetOnceAnswered,
        bool eachBesideAnAnswer,
        bool passes
    )
    {
        var pipe = new Pipe();
        var open = new ControlFrames.Streams(cap: 8, mostCut: 8);
        var output = new ControlFrames.CountedOutput(new Pipe().Writer, open);
        var budget = new ControlFrames.Budget(Unbounded, output, new FakeTimeProvider());
        string? overrun = null;
        var reader = new ControlFrames(pipe.Reader, budget, reason => overrun = reason, open);
        var read = 0L;

        // What the caller sends, read through as Kestrel would; false once the connection was done with.
        async Task<bool> SendAsync(byte[] bytes)
        {
            await pipe.Writer.WriteAsync(bytes);
            try
            {
                var result = await reader.ReadAsync();
                read += result.Buffer.Length;
                reader.AdvanceTo(result.Buffer.End);
                return true;
            }
            catch (ConnectionAbortedException)
            {
                return false;
            }
        }
        async Task AnswerAsync(int stream) => await output.WriteAsync(Http2Frame(1, 0x5, stream, [0x88]));

        var sent = 24L;
        var going = await SendAsync([.. "PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"u8]);
        if (resetOnceAnswered || eachBesideAnAnswer)
            for (var i = 0; i < streams && going; i++)
            {
                var (cut, answered) = (4 * i + 1, 4 * i + 3);
                byte[] opening = [.. Http2Frame(1, 0x5, cut, [0x82, 0x87]), .. Http2Frame(1, 0x5, answered, [0x82])];
                going = await SendAsync(opening);
                await AnswerAsync(answered);
                if (resetOnceAnswered)
                    await AnswerAsync(cut);
                byte[] reset = Http2Frame(3, 0, cut, [0, 0, 0, 8]);
                going = going && await SendAsync(reset);
                sent += opening.Length + reset.Length;
            }
        else
        {
            byte[] all =
            [
                .. Enumerable
                    .Range(0, streams)
                    .SelectMany(i =>
                        Http2Frame(1, 0x5, 2 * i + 1, [0x82, 0x87]).Concat(Http2Frame(3, 0, 2 * i + 1, [0, 0, 0, 8]))
                    ),
            ];
            going = await SendAsync(all);
            sent += all.Length;
        }

        Assert.True(going == passes, what);
        Assert.Equal(passes ? null : "The caller cut off too many requests.", overrun);
        // Nothing of the write that went over was read.
        Assert.Equal(passes ? sent : 24, read);
    }
}

using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Tarnby.Benchmarks;

/// <summary>
/// Attacks on the connections themselves: each address holds as many connections as it may and opens them again as
/// soon as the server closes them, all of them at once.
/// </summary>
internal static partial class Siege
{
    // Sockets that the attack keeps open in all, below what one process may open here with room for the rest.
    private const int AttackSockets = 12_000;
    private const int ConnectionsPerAttacker = 100;
    private const int StreamsPerConnection = 100;

    // Each slot of an attack opens a connection again at most so often, and the whole attack ends by itself.
    private const int ReopensPerSlot = 10_000;
    private static readonly TimeSpan AttackLifetime = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan ReopenPause = TimeSpan.FromMilliseconds(50);

    private static SweepAttack[] ConnectionAttacks =>
        [
            new(
                "half_open_tls",
                $"{ConnectionsPerAttacker} connections that send a ClientHello and nothing else, reopened when closed",
                (server, addresses, stop) => HoldConnectionsAsync(server, addresses, stop, HalfOpenAsync)
            ),
            new(
                "silent_hellos",
                "1 connection that sends a ClientHello and nothing else, reopened when closed",
                (server, addresses, stop) => HoldConnectionsAsync(server, addresses, stop, HalfOpenAsync, 1)
            ),
            new(
                "silent_sockets",
                "1 connection that sends nothing at all, reopened when closed",
                (server, addresses, stop) => HoldConnectionsAsync(server, addresses, stop, SilentAsync, 1)
            ),
            new(
                "sparse_hellos",
                $"its share of {SparseHellos} connections in all, each from the next of all addresses, that read the "
                    + "answer to a ClientHello and close, then open again",
                SparseHellosAsync
            ),
            new(
                "reconnects",
                $"{ReconnectingPerAttacker} connections that each make their handshake, are answered once and "
                    + "close, then opened again",
                (server, addresses, stop) =>
                    HoldConnectionsAsync(server, addresses, stop, AnsweredOnceAsync, ReconnectingPerAttacker)
            ),
            new(
                "keep_alive",
                $"{ConnectionsPerAttacker} connections served once and then left idle, reopened when closed",
                (server, addresses, stop) =>
                    HoldConnectionsAsync(
                        server,
                        addresses,
                        stop,
                        (server, from, stop) => KeptAliveAsync(server, from, () => { }, stop)
                    )
            ),
            FewHeld("keep_alive_few", "connections served once and then left idle", KeptAliveAsync),
            FewHeld(
                "h2_keep_alive_few",
                "HTTP/2 connections served once and then left idle, reading what comes",
                KeptAliveHttp2Async
            ),
            new(
                "h2_unread",
                $"{ConnectionsPerAttacker} HTTP/2 connections that open {StreamsPerConnection} requests and a new "
                    + "one every 200 ms with a window of 0 and never read, reopened when closed",
                (server, addresses, stop) =>
                    HoldConnectionsAsync(
                        server,
                        addresses,
                        stop,
                        (server, from, stop) =>
                            UnreadStreamsAsync(server, from, stop, Http2Request(server.Root.Authority, ServerInfoPath))
                    )
            ),
            new(
                "h2_unread_answers",
                $"{ConnectionsPerAttacker} HTTP/2 connections of one guest that ask for boards of the "
                    + $"{BoardPlayers} deepest of {RankedPlayers} players as h2_unread does, each answer more "
                    + "than the server hands over before the caller's window opens",
                UnreadAnswersAsync,
                PreparesFirst: true
            ),
            new(
                "h2_rapid_reset",
                $"{ConnectionsPerAttacker} HTTP/2 connections that open requests and cancel each at once, as fast as "
                    + "the socket takes them, reading the answers, reopened when closed",
                (server, addresses, stop) => HoldConnectionsAsync(server, addresses, stop, RapidResetAsync)
            ),
            new(
                "h2_rapid_reset_spread",
                "h2_rapid_reset's connections, one an address: a crowd whose every address holds as little as a "
                    + "device does",
                (server, addresses, stop) => HoldConnectionsAsync(server, addresses, stop, RapidResetAsync, 1)
            ),
            new(
                "h2_pings_unread",
                $"{ConnectionsPerAttacker} HTTP/2 connections that send pings as fast as the socket takes them and "
                    + "never read the answers, reopened when closed",
                (server, addresses, stop) => HoldConnectionsAsync(server, addresses, stop, UnreadPingsAsync)
            ),
            new(
                "h2_pings_unread_long",
                $"{FewConnectionsPerAttacker} connections as h2_pings_unread's, all of them flooding for "
                    + $"{LongFlood.TotalSeconds} s before the players are measured, longer than the server waits for "
                    + "output to move",
                LongUnreadPingsAsync,
                PreparesFirst: true
            ),
            new(
                "h2_window_updates",
                $"{FewConnectionsPerAttacker} HTTP/2 connections that open the connection's window by one byte, "
                    + "hundreds of frames at a write, as fast as the socket takes them, never reading, reopened when "
                    + "closed",
                (server, addresses, stop) =>
                    HoldConnectionsAsync(
                        server,
                        addresses,
                        stop,
                        (server, from, stop) => UnreadFloodAsync(server, from, stop, Http2Frame(8, 0, 0, [0, 0, 0, 1])),
                        FewConnectionsPerAttacker
                    )
            ),
        ];

    // Few enough connections an address that every one of them gets through its handshake and fills its buffers.
    private const int FewConnectionsPerAttacker = 4;

    // What the few-held attacks open in a second at first, below the handshakes that the server begins in a second,
    // so that the crowd gets all its connections served before the players are measured.
    private const int FewHeldOpenedPerSecond = 400;
    private static readonly TimeSpan FewHeldSettling = TimeSpan.FromSeconds(15);

    /// <summary>
    /// An attack of a few connections an address, each held by <paramref name="hold"/> (which says when its request
    /// was answered) and opened again when the server closes it: the shape of a crowd of many addresses, each of
    /// which holds no more than a household. The connections are first opened at a pace that the server takes, and
    /// the players are measured once as many have been served as the crowd holds, or a while after the last was first
    /// opened, as a crowd larger than the server keeps never gets there.
    /// </summary>
    private static SweepAttack FewHeld(
        string name,
        string held,
        Func<LoneServer, IPAddress, Action, CancellationToken, Task> hold
    ) =>
        new(
            name,
            $"{FewConnectionsPerAttacker} {held}, opened {FewHeldOpenedPerSecond} a second at first, reopened when "
                + "closed",
            async (server, addresses, stop) =>
            {
                var slots = addresses.Count * Math.Min(FewConnectionsPerAttacker, AttackSockets / addresses.Count);
                var served = 0;
                void Served()
                {
                    if (Interlocked.Increment(ref served) == slots)
                        Prepared();
                }
                var apart = TimeSpan.FromSeconds(1.0 / FewHeldOpenedPerSecond);
                var holding = HoldConnectionsAsync(
                    server,
                    addresses,
                    stop,
                    (server, from, stop) => hold(server, from, Served, stop),
                    FewConnectionsPerAttacker,
                    apart
                );
                await Task.WhenAny(holding, Task.Delay(apart * slots + FewHeldSettling, stop));
                Prepared();
                await holding;
            },
            PreparesFirst: true
        );

    private static readonly TimeSpan LongFlood = TimeSpan.FromSeconds(45);

    private static async Task LongUnreadPingsAsync(
        LoneServer server,
        IReadOnlyList<IPAddress> addresses,
        CancellationToken stop
    )
    {
        var flooding = HoldConnectionsAsync(server, addresses, stop, UnreadPingsAsync, FewConnectionsPerAttacker);
        await Task.WhenAny(flooding, Task.Delay(LongFlood, stop));
        Prepared();
        await flooding;
    }

    // The most players that a board answers with.
    private const int BoardPlayers = 1000;

    /// <summary>
    /// Keeps up to <paramref name="connections"/> connections open from each address, as many as the sockets
    /// allow in all, each held by <paramref name="hold"/> until the server closes it, then opened again; the first
    /// ones open <paramref name="apart"/> from each other, all at once when it is zero.
    /// </summary>
    private static async Task HoldConnectionsAsync(
        LoneServer server,
        IReadOnlyList<IPAddress> addresses,
        CancellationToken stop,
        Func<LoneServer, IPAddress, CancellationToken, Task> hold,
        int connections = ConnectionsPerAttacker,
        TimeSpan apart = default
    )
    {
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(stop);
        ending.CancelAfter(AttackLifetime);
        var perAddress = Math.Min(connections, AttackSockets / Math.Max(1, addresses.Count));
        // Each address's first connection before any address's second.
        var slots = Enumerable.Range(0, perAddress).SelectMany(_ => addresses);
        await Task.WhenAll(
            slots.Select(
                (address, slot) =>
                    Task.Run(async () =>
                    {
                        await Task.Delay(apart * slot, ending.Token).ContinueWith(_ => { }, TaskScheduler.Default);
                        for (var opened = 0; opened < ReopensPerSlot && !ending.IsCancellationRequested; opened++)
                        {
                            try
                            {
                                await hold(server, address, ending.Token);
                            }
                            catch (Exception e)
                                when (e
                                        is IOException
                                            or SocketException
                                            or AuthenticationException
                                            or OperationCanceledException
                                ) { }
                            await Task.Delay(ReopenPause, CancellationToken.None);
                        }
                    })
            )
        );
    }

    private static async Task<Socket> ConnectFromAsync(LoneServer server, IPAddress from, CancellationToken stop)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(server.Root.Host, server.Root.Port, stop);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>A ClientHello, then reads whatever the server answers until it closes the connection.</summary>
    private static async Task HalfOpenAsync(LoneServer server, IPAddress from, CancellationToken stop)
    {
        using var socket = await ConnectFromAsync(server, from, stop);
        await socket.SendAsync(ClientHello.Value, stop);
        var answer = new byte[16 << 10];
        while (await socket.ReceiveAsync(answer, stop) > 0) { }
    }

    private static async Task SilentAsync(LoneServer server, IPAddress from, CancellationToken stop)
    {
        using var socket = await ConnectFromAsync(server, from, stop);
        var answer = new byte[1];
        while (await socket.ReceiveAsync(answer, stop) > 0) { }
    }

    private const int SparseHellos = 400;

    /// <summary>
    /// A crowd so large that each of its addresses comes back only now and then: every connection is from the next
    /// address of all, reads the server's answer to its hello, and closes.
    /// </summary>
    private static async Task SparseHellosAsync(
        LoneServer server,
        IReadOnlyList<IPAddress> addresses,
        CancellationToken stop
    )
    {
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(stop);
        ending.CancelAfter(AttackLifetime);
        var next = 0;
        await Task.WhenAll(
            Enumerable
                .Range(0, SparseHellos)
                .Select(_ =>
                    Task.Run(async () =>
                    {
                        var answer = new byte[16 << 10];
                        while (!ending.IsCancellationRequested)
                        {
                            var from = addresses[(int)((uint)Interlocked.Increment(ref next) % addresses.Count)];
                            try
                            {
                                using var socket = await ConnectFromAsync(server, from, ending.Token);
                                await socket.SendAsync(ClientHello.Value, ending.Token);
                                await socket.ReceiveAsync(answer, ending.Token);
                            }
                            catch (Exception e) when (e is SocketException or OperationCanceledException)
                            {
                                await Task.Delay(ReopenPause, CancellationToken.None);
                            }
                        }
                    })
                )
        );
    }

    private const int ReconnectingPerAttacker = 2;

    /// <summary>One request answered, then the connection closed by the caller.</summary>
    private static async Task AnsweredOnceAsync(LoneServer server, IPAddress from, CancellationToken stop)
    {
        using var connection = await RawConnection.OpenAsync(server, from, stop);
        await connection.SendHeadAsync($"GET /zone/FormalGlobal{ServerInfoPath}", "", null).WaitAsync(stop);
        await connection.ReadAnswerAsync().WaitAsync(stop);
    }

    /// <summary>One request answered, then the connection left idle until the server closes it.</summary>
    private static async Task KeptAliveAsync(LoneServer server, IPAddress from, Action served, CancellationToken stop)
    {
        using var connection = await RawConnection.OpenAsync(server, from, stop);
        await connection.SendHeadAsync($"GET /zone/FormalGlobal{ServerInfoPath}", "", null).WaitAsync(stop);
        await connection.ReadAnswerAsync().WaitAsync(stop);
        served();
        await connection.ClosedAsync(stop);
    }

    /// <summary>One HTTP/2 request answered, then the connection left idle, read until the server closes it.</summary>
    private static async Task KeptAliveHttp2Async(
        LoneServer server,
        IPAddress from,
        Action served,
        CancellationToken stop
    )
    {
        await using var tls = await Http2Async(server, from, [], stop);
        await tls.WriteAsync(Http2Frame(1, 0x5, 1, Http2Request(server.Root.Authority, ServerInfoPath)), stop);
        await tls.FlushAsync(stop);
        var head = new byte[9];
        do
        {
            await tls.ReadExactlyAsync(head, stop);
            await tls.ReadExactlyAsync(new byte[(head[0] << 16) | (head[1] << 8) | head[2]], stop);
        } while (head[3] != 1 || BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(5)) != 1);
        served();
        await DrainAsync(tls, stop);
    }

    /// <summary>
    /// Each address a guest of its own, whose connections ask for large boards and take none of them: answers that
    /// the server has made and cannot send.
    /// </summary>
    private static async Task UnreadAnswersAsync(
        LoneServer server,
        IReadOnlyList<IPAddress> addresses,
        CancellationToken stop
    )
    {
        FillZone(server, "FormalGlobal", RankedPlayers);
        var guests = await GuestsOfAsync(server, addresses);
        Prepared();
        var requests = addresses
            .Zip(guests)
            .ToDictionary(
                pair => pair.First,
                pair =>
                    Http2Request(
                        server.Root.Authority,
                        $"/zone/FormalGlobal/api/qx/rank?type=layer.formal&num={BoardPlayers}",
                        ("authorization", pair.Second.Token),
                        ("uid", pair.Second.Uid.ToString(CultureInfo.InvariantCulture))
                    )
            );
        await HoldConnectionsAsync(
            server,
            addresses,
            stop,
            (server, from, stop) => UnreadStreamsAsync(server, from, stop, requests[from])
        );
    }

    /// <summary>
    /// HTTP/2 with a window of nothing, so that no answer can come, and a socket never read: requests as many as it
    /// may, then one more every 200 ms, which also finds out when the server has closed it.
    /// </summary>
    private static async Task UnreadStreamsAsync(
        LoneServer server,
        IPAddress from,
        CancellationToken stop,
        byte[] request
    )
    {
        // No pushes, and a window of nothing for every stream.
        await using var tls = await Http2Async(server, from, [0, 2, 0, 0, 0, 0, 0, 4, 0, 0, 0, 0], stop);
        for (var stream = 1; !stop.IsCancellationRequested; stream += 2)
        {
            await tls.WriteAsync(Http2Frame(1, 0x5, stream, request), stop);
            await tls.FlushAsync(stop);
            if (stream > StreamsPerConnection * 2)
                await Task.Delay(TimeSpan.FromMilliseconds(200), stop);
        }
    }

    /// <summary>
    /// Requests that are cancelled as soon as they are sent, batched as the socket takes them, with the answers read
    /// so that the server's side never waits on this one.
    /// </summary>
    private static async Task RapidResetAsync(LoneServer server, IPAddress from, CancellationToken stop)
    {
        await using var tls = await Http2Async(server, from, [], stop);
        var reading = DrainAsync(tls, stop);
        var request = Http2Request(server.Root.Authority, ServerInfoPath);
        var batch = new MemoryStream();
        for (var stream = 1; stream < int.MaxValue - 2 && !stop.IsCancellationRequested; stream += 2)
        {
            batch.Write(Http2Frame(1, 0x5, stream, request));
            // CANCEL.
            batch.Write(Http2Frame(3, 0, stream, [0, 0, 0, 8]));
            if (batch.Length < 8 << 10)
                continue;
            await tls.WriteAsync(batch.GetBuffer().AsMemory(0, (int)batch.Length), stop);
            batch.SetLength(0);
            if (reading.IsCompleted)
                return;
        }
    }

    /// <summary>Pings, hundreds at a write, on a socket whose answers are never read.</summary>
    private static Task UnreadPingsAsync(LoneServer server, IPAddress from, CancellationToken stop) =>
        UnreadFloodAsync(server, from, stop, Http2Frame(6, 0, 0, new byte[8]));

    /// <summary>One frame over and over, hundreds at a write, on a socket that is never read.</summary>
    private static async Task UnreadFloodAsync(LoneServer server, IPAddress from, CancellationToken stop, byte[] frame)
    {
        await using var tls = await Http2Async(server, from, [], stop);
        var frames = Enumerable.Repeat(frame, 500).SelectMany(bytes => bytes).ToArray();
        while (!stop.IsCancellationRequested)
            await tls.WriteAsync(frames, stop);
    }

    /// <summary>An HTTP/2 connection over TLS, its preface and settings sent and the server's settings acknowledged.</summary>
    private static async Task<SslStream> Http2Async(
        LoneServer server,
        IPAddress from,
        byte[] settings,
        CancellationToken stop
    )
    {
        var socket = await ConnectFromAsync(server, from, stop);
        var tls = new SslStream(new NetworkStream(socket, ownsSocket: true));
        try
        {
            await tls.AuthenticateAsClientAsync(
                new SslClientAuthenticationOptions
                {
                    TargetHost = server.Root.Host,
                    ApplicationProtocols = [SslApplicationProtocol.Http2],
                    RemoteCertificateValidationCallback = (_, _, _, _) => true,
                },
                stop
            );
            await tls.WriteAsync("PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"u8.ToArray(), stop);
            await tls.WriteAsync(Http2Frame(4, 0, 0, settings), stop);
            await tls.WriteAsync(Http2Frame(4, 1, 0, []), stop);
            return tls;
        }
        catch
        {
            await tls.DisposeAsync();
            throw;
        }
    }

    /// <summary>Reads until the server closes the connection.</summary>
    private static async Task DrainAsync(Stream stream, CancellationToken stop)
    {
        var answer = new byte[16 << 10];
        try
        {
            while (await stream.ReadAsync(answer, stop) > 0) { }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>A frame of the given type, flags and stream.</summary>
    private static byte[] Http2Frame(byte type, byte flags, int stream, byte[] payload)
    {
        var frame = new byte[9 + payload.Length];
        frame[0] = (byte)(payload.Length >> 16);
        frame[1] = (byte)(payload.Length >> 8);
        frame[2] = (byte)payload.Length;
        frame[3] = type;
        frame[4] = flags;
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(5), stream);
        payload.CopyTo(frame, 9);
        return frame;
    }

    /// <summary>
    /// The header block of a GET: the pseudo-headers' names from the static table, the other names and all values as
    /// literals, none indexed. Each is shorter than 127 bytes.
    /// </summary>
    private static byte[] Http2Request(string authority, string path, params (string Name, string Value)[] headers)
    {
        static byte[] Text(string text) => [(byte)text.Length, .. Encoding.ASCII.GetBytes(text)];
        // :method GET, :scheme https.
        byte[] block = [0x82, 0x87, 4, .. Text(path), 1, .. Text(authority)];
        return [.. block, .. headers.SelectMany(header => (byte[])[0, .. Text(header.Name), .. Text(header.Value)])];
    }

    /// <summary>
    /// The first flight of a TLS client as this machine's own stack writes it, caught by a stream that answers
    /// nothing.
    /// </summary>
    private static readonly Lazy<byte[]> ClientHello = new(() =>
    {
        var catcher = new HelloCatcher();
        using var tls = new SslStream(catcher);
        using var done = new CancellationTokenSource();
        var handshake = tls.AuthenticateAsClientAsync(
            new SslClientAuthenticationOptions { TargetHost = "localhost" },
            done.Token
        );
        var hello = catcher.Hello.Task.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        done.Cancel();
        handshake.ContinueWith(_ => { }).Wait(TimeSpan.FromSeconds(5));
        return hello;
    });

    private sealed class HelloCatcher : Stream
    {
        public TaskCompletionSource<byte[]> Hello { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Hello.TrySetResult(buffer.ToArray());
            return ValueTask.CompletedTask;
        }

        public override async ValueTask<int> ReadAsync(
            Memory<byte> buffer,
            CancellationToken cancellationToken = default
        )
        {
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return 0;
        }

        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Flush() { }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) =>
            Hello.TrySetResult(buffer.AsSpan(offset, count).ToArray());

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

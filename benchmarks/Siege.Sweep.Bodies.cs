using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Tarnby.Benchmarks;

/// <summary>
/// Bodies that hold the server's memory, bodies that break HTTP's rules, and right logins that hold the places in flight.
/// </summary>
internal static partial class Siege
{
    private const int BodiesPerAddress = 8;
    private const int SlowDeclared = 4 << 20;

    // Just over the server's slowest allowed body of 4 KB/s: 1,250 bytes every 250 ms.
    private const int SlowBytes = 1250;
    private const int StalledStart = 1 << 20;
    private static readonly TimeSpan SlowPause = TimeSpan.FromMilliseconds(250);

    // No attack outlasts this, whatever its token says.
    private static readonly TimeSpan LongestAttack = TimeSpan.FromMinutes(3);

    private static SweepAttack[] BodyAttacks =>
        [
            new(
                "slow_bodies",
                "8 bodies of 4 MB, each at 5,000 B/s",
                EachBody((server, address, stop) => TrickleAsync(server, address, 0, stop))
            ),
            new(
                "stalled_bodies",
                "8 bodies of 4 MB, each 1 MB at once, then 5,000 B/s",
                EachBody((server, address, stop) => TrickleAsync(server, address, StalledStart, stop))
            ),
            new(
                "big_first_mb",
                "8 bodies of 4 MB, each 1 MB at once, then 5,000 B/s, hung up mid-send when the attack stops",
                EachBody(HangUpMidSendAsync)
            ),
            new(
                "slow_logins",
                "4 connections, each sending logins of 32 KB at 5,000 B/s one after another",
                SlowLoginsAsync
            ),
            new("bad_chunks", "4 connections sending overflowing chunk sizes as fast as answered", BadChunksAsync),
        ];

    /// <summary>The body's upload from each address <see cref="BodiesPerAddress"/> times at once.</summary>
    private static Func<LoneServer, IReadOnlyList<IPAddress>, CancellationToken, Task> EachBody(
        Func<LoneServer, IPAddress, CancellationToken, Task> body
    ) =>
        (server, from, stop) =>
            EachConnectionAsync(from, BodiesPerAddress, stop, address => body(server, address, stop));

    /// <summary>Runs the connection's work from each address that many times at once, each anew when it ends.</summary>
    private static Task EachConnectionAsync(
        IReadOnlyList<IPAddress> from,
        int perAddress,
        CancellationToken stop,
        Func<IPAddress, Task> connection
    )
    {
        var longest = Stopwatch.StartNew();
        return Task.WhenAll(
            from.SelectMany(address => Enumerable.Repeat(address, perAddress))
                .Select(address =>
                    Task.Run(async () =>
                    {
                        while (!stop.IsCancellationRequested && longest.Elapsed < LongestAttack)
                            try
                            {
                                await connection(address);
                            }
                            catch (Exception e) when (IsCut(e))
                            {
                                await Task.Delay(TimeSpan.FromMilliseconds(100), CancellationToken.None);
                            }
                    })
                )
        );
    }

    private static bool IsCut(Exception e) =>
        e
            is IOException
                or System.Net.Sockets.SocketException
                or System.Security.Authentication.AuthenticationException
                or ObjectDisposedException
                or OperationCanceledException;

    /// <summary>One upload of 4 MB declared, sending so much at once and the rest just over the slowest pace.</summary>
    private static async Task TrickleAsync(LoneServer server, IPAddress from, int atOnce, CancellationToken stop)
    {
        using var connection = await RawConnection.OpenAsync(server, from);
        await connection.SendHeadAsync("POST /", "", SlowDeclared);
        if (atOnce > 0)
            await connection.SendAsync(new byte[atOnce]);
        var chunk = new byte[SlowBytes];
        for (
            var sent = atOnce;
            sent + chunk.Length < SlowDeclared && !stop.IsCancellationRequested;
            sent += chunk.Length
        )
        {
            await connection.SendAsync(chunk);
            await Task.Delay(SlowPause, CancellationToken.None);
        }
    }

    /// <summary>
    /// As a stalled body, from a caller that reads whatever the server sends, as a client reading its answers does, and
    /// that closes its socket as soon as the attack stops, with what it could not send yet still queued behind the
    /// server's full window.
    /// </summary>
    private static async Task HangUpMidSendAsync(LoneServer server, IPAddress from, CancellationToken stop)
    {
        using var connection = await RawConnection.OpenAsync(server, from, stop);
        using var closing = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var reading = connection.ClosedAsync(closing.Token);
        try
        {
            await connection.SendHeadAsync("POST /", "", SlowDeclared);
            await connection.SendAsync(new byte[StalledStart], stop);
            var chunk = new byte[SlowBytes];
            for (var sent = StalledStart; sent + chunk.Length < SlowDeclared; sent += chunk.Length)
            {
                await connection.SendAsync(chunk, stop);
                await Task.Delay(SlowPause, stop);
            }
        }
        finally
        {
            await closing.CancelAsync();
            await reading.ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Logins whose bodies are as large as a web call may be, each sent just over the slowest pace and answered before
    /// the next goes on the same connection.
    /// </summary>
    private static Task SlowLoginsAsync(LoneServer server, IReadOnlyList<IPAddress> from, CancellationToken stop) =>
        EachConnectionAsync(
            from,
            SlowLoginsPerAddress,
            stop,
            async address =>
            {
                using var connection = await RawConnection.OpenAsync(server, address);
                var chunk = new byte[SlowBytes];
                Array.Fill(chunk, (byte)' ');
                while (!stop.IsCancellationRequested)
                {
                    await connection.SendHeadAsync($"POST /zone/FormalGlobal/api/qx{LoginPath}", "", SlowLogin);
                    for (var sent = 0; sent < SlowLogin && !stop.IsCancellationRequested; sent += chunk.Length)
                    {
                        await connection.SendAsync(chunk[..Math.Min(chunk.Length, SlowLogin - sent)]);
                        if (sent + chunk.Length < SlowLogin)
                            await Task.Delay(SlowPause, CancellationToken.None);
                    }
                    if (!stop.IsCancellationRequested)
                        await connection.ReadAnswerAsync();
                }
            }
        );

    private const int SlowLoginsPerAddress = 4;
    private const int SlowLogin = 32 << 10;

    /// <summary>Chunked bodies whose first chunk size overflows, one after another on each connection.</summary>
    private static Task BadChunksAsync(LoneServer server, IReadOnlyList<IPAddress> from, CancellationToken stop)
    {
        var head =
            $"POST /zone/FormalGlobal/api/qx/login/email HTTP/1.1\r\nHost: {server.Root.Authority}\r\n"
            + "Transfer-Encoding: chunked\r\n\r\nffffffffffffffffff\r\nx\r\n0\r\n\r\n";
        var request = Encoding.ASCII.GetBytes(head);
        return EachConnectionAsync(
            from,
            4,
            stop,
            async address =>
            {
                using var connection = await RawConnection.OpenAsync(server, address);
                for (var sent = 0; sent < 1000 && !stop.IsCancellationRequested; sent++)
                {
                    await connection.SendAsync(request);
                    await connection.ReadAnswerAsync();
                }
            }
        );
    }
}

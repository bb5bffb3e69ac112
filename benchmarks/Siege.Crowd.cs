using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Tarnby.Benchmarks;

/// <summary>One machine that calls from many loopback addresses: slow bodies, idle connections, large uploads.</summary>
internal static partial class Siege
{
    private const int CrowdAddresses = 4;
    private const int TricklesPerAddress = 8;
    private const int IdleAddresses = 16;

    // The server's own allowance of connections for one address.
    private const int ConnectionsPerAddress = 128;
    private const int UploadersPerAddress = 32;
    private const int ResetRequests = 500;

    // 1.5 KB every 250 ms: above the server's slowest allowed body, so never cut for its pace.
    private const int TrickleBytes = 1536;
    private const int TrickleDeclared = 4_000_000;
    private static readonly TimeSpan TricklePause = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan CrowdTime = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan IdleTime = TimeSpan.FromMinutes(1);

    private static readonly Limit SlowHonestMs = new("siege_slow_honest_ms", 2000);
    private static readonly Limit IdleHonestMs = new("siege_idle_honest_ms", 2000);
    private static readonly Limit CrowdRssGrowthMb = new("siege_crowd_rss_growth_mb", 400);
    private static readonly Limit IdleRssMb = new("siege_idle_rss_mb", 150);
    private static readonly Limit AbortLogKb = new("siege_abort_log_kb", 100);

    private static async Task CrowdAsync(
        LoneServer server,
        WebCaller device,
        WebCaller guest,
        Action<Limit, double> print
    )
    {
        print(SlowHonestMs, await HonestBesideTricklesAsync(server, device, guest.Identity.Token));
        await SettleAsync(device);
        print(IdleHonestMs, await HonestBesideIdleConnectionsAsync(server, device));
        await SettleAsync(device);
        var (growth, idle) = await CrowdUploadsAsync(server, guest);
        print(CrowdRssGrowthMb, growth);
        print(IdleRssMb, idle);
        print(AbortLogKb, await ResetHalfWayAsync(server, guest.Identity.Token));
    }

    /// <summary>Attackers' addresses: 127.0.0.10 and on, apart from the device's and the first attacker's.</summary>
    private static IPAddress CrowdAddress(int index) => Loopback(0, 10 + index);

    /// <summary>The slowest honest request while 4 addresses x 8 uploads of operations trickle in.</summary>
    private static async Task<double> HonestBesideTricklesAsync(LoneServer server, WebCaller device, string token)
    {
        using var stop = new CancellationTokenSource();
        var trickles = Enumerable
            .Range(0, CrowdAddresses * TricklesPerAddress)
            .Select(index =>
                Task.Run(async () =>
                {
                    using var connection = await RawConnection.OpenAsync(server, CrowdAddress(index % CrowdAddresses));
                    await connection.SendHeadAsync("POST /", token, TrickleDeclared);
                    var chunk = new byte[TrickleBytes];
                    for (var sent = 0; sent < TrickleDeclared && !stop.IsCancellationRequested; sent += chunk.Length)
                    {
                        await connection.SendAsync(chunk);
                        await Task.Delay(TricklePause, CancellationToken.None);
                    }
                })
            )
            .ToList();
        await Task.Delay(TimeSpan.FromSeconds(2));
        var slowest = await HonestRoundsAsync(device);
        await stop.CancelAsync();
        await Task.WhenAll(trickles.Select(trickle => trickle.ContinueWith(_ => { })));
        var failed = trickles.Count(trickle => trickle.IsFaulted);
        Console.Error.WriteLine($"siege: {trickles.Count} trickling uploads, {failed} of them cut");
        return slowest;
    }

    /// <summary>The slowest honest request while 16 addresses hold all the idle connections that they may.</summary>
    private static async Task<double> HonestBesideIdleConnectionsAsync(LoneServer server, WebCaller device)
    {
        var opened = await Task.WhenAll(
            Enumerable
                .Range(0, IdleAddresses * ConnectionsPerAddress)
                .Select(index =>
                    Task.Run(async () =>
                    {
                        try
                        {
                            var connection = await RawConnection.OpenAsync(server, CrowdAddress(index % IdleAddresses));
                            await connection.SendHeadAsync($"GET /zone/FormalGlobal{ServerInfoPath}", "", null);
                            await connection.ReadAnswerAsync();
                            return connection;
                        }
                        catch (Exception e)
                            when (e
                                    is IOException
                                        or SocketException
                                        or System.Security.Authentication.AuthenticationException
                            )
                        {
                            return null;
                        }
                    })
                )
        );
        var idle = opened.OfType<RawConnection>().ToList();
        try
        {
            Console.Error.WriteLine($"siege: {idle.Count} of {opened.Length} connections opened and left idle");
            return await HonestRoundsAsync(device);
        }
        finally
        {
            idle.ForEach(connection => connection.Dispose());
        }
    }

    private static string ServerInfoPath => $"/api/qx{ServerInfo}";

    /// <summary>The device's server-info requests and guest logins, a few rounds of them.</summary>
    private static async Task<double> HonestRoundsAsync(WebCaller device)
    {
        var slowest = 0.0;
        var uuid = Guid.NewGuid().ToString("N");
        var honest = Stopwatch.StartNew();
        for (var round = 0; round < 4 && honest.Elapsed < HonestTime; round++)
        {
            slowest = Math.Max(slowest, Honest("server info", await device.GetAsync(ServerInfo)));
            slowest = Math.Max(slowest, Honest("guest login", await device.GetAsync(GuestLogin(uuid))));
            await Task.Delay(TimeSpan.FromMilliseconds(250));
        }
        return slowest;
    }

    /// <summary>
    /// How far resident memory rises while 4 addresses x 32 connections post 4 MB uploads as fast as they are
    /// answered, and how far above its start the server stays after a minute idle.
    /// </summary>
    private static async Task<(double Growth, double Idle)> CrowdUploadsAsync(LoneServer server, WebCaller guest)
    {
        var batch = LargestBatch();
        var uploaders = Enumerable
            .Range(0, CrowdAddresses)
            .Select(index => new WebCaller(server, CrowdAddress(index), UploadersPerAddress)
            {
                Identity = guest.Identity,
            })
            .ToList();
        var before = server.ResidentMegabytes;
        var peak = before;
        var answered = 0;
        try
        {
            using var stop = new CancellationTokenSource(CrowdTime);
            var posting = FloodAsync(
                CrowdAddresses * UploadersPerAddress,
                stop.Token,
                async () =>
                {
                    var index = Random.Shared.Next(uploaders.Count);
                    var answer = await uploaders[index].UploadOperationsAsync(batch);
                    Interlocked.Increment(ref answered);
                    return answer.Status != 0;
                }
            );
            while (!posting.IsCompleted)
            {
                peak = Math.Max(peak, server.ResidentMegabytes);
                await Task.WhenAny(posting, Task.Delay(TimeSpan.FromMilliseconds(50)));
            }
            await posting;
        }
        finally
        {
            uploaders.ForEach(uploader => uploader.Dispose());
        }
        Console.Error.WriteLine($"siege: {answered} uploads of 4 MB answered from {CrowdAddresses} addresses");
        await Task.Delay(IdleTime);
        return (peak - before, server.ResidentMegabytes - server.StartMegabytes);
    }

    /// <summary>The server's log from requests whose callers reset their connection half-way through the body.</summary>
    private static async Task<double> ResetHalfWayAsync(LoneServer server, string token)
    {
        const int Declared = 64 << 10;
        var before = server.LoggedBytes;
        var next = -1;
        await Task.WhenAll(
            Enumerable
                .Range(0, 8)
                .Select(_ =>
                    Task.Run(async () =>
                    {
                        while (Interlocked.Increment(ref next) < ResetRequests)
                        {
                            using var connection = await RawConnection.OpenAsync(server, Attacker);
                            await connection.SendHeadAsync("POST /", token, Declared);
                            await connection.SendAsync(new byte[Declared / 2]);
                            await Task.Delay(TimeSpan.FromMilliseconds(10));
                            connection.Reset();
                        }
                    })
                )
        );
        await Task.Delay(TimeSpan.FromSeconds(2));
        return (server.LoggedBytes - before) / 1024.0;
    }

    /// <summary>A TLS connection from one loopback address, on which requests are written by hand.</summary>
    private sealed class RawConnection : IDisposable
    {
        private readonly Socket socket;
        private readonly SslStream tls;
        private readonly string authority;

        private RawConnection(Socket socket, SslStream tls, string authority)
        {
            this.socket = socket;
            this.tls = tls;
            this.authority = authority;
        }

        public static async Task<RawConnection> OpenAsync(
            LoneServer server,
            IPAddress from,
            CancellationToken cancel = default
        )
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(server.Root.Host, server.Root.Port, cancel);
                var tls = new SslStream(new NetworkStream(socket, ownsSocket: true));
                await tls.AuthenticateAsClientAsync(
                    new SslClientAuthenticationOptions
                    {
                        TargetHost = server.Root.Host,
                        CertificateChainPolicy = new()
                        {
                            TrustMode = X509ChainTrustMode.CustomRootTrust,
                            CustomTrustStore = { server.Certificate },
                            RevocationMode = X509RevocationMode.NoCheck,
                        },
                    },
                    cancel
                );
                return new(socket, tls, server.Root.Authority);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        public Task SendHeadAsync(string request, string token, int? length)
        {
            var head = new StringBuilder($"{request} HTTP/1.1\r\nHost: {authority}\r\n");
            if (token != "")
                head.Append(CultureInfo.InvariantCulture, $"Authorization: {token}\r\n");
            if (length is { } bytes)
                head.Append(CultureInfo.InvariantCulture, $"Content-Length: {bytes}\r\n");
            return SendAsync(Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()));
        }

        public async Task SendAsync(byte[] bytes, CancellationToken cancel = default)
        {
            await tls.WriteAsync(bytes, cancel);
            await tls.FlushAsync(cancel);
        }

        /// <summary>Reads one answer to its end, by its declared length.</summary>
        public async Task ReadAnswerAsync()
        {
            var reader = new StreamReader(tls, Encoding.ASCII);
            var length = 0;
            while (await reader.ReadLineAsync() is { Length: > 0 } line)
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    length = int.Parse(line["Content-Length:".Length..], CultureInfo.InvariantCulture);
            var body = new char[length];
            await reader.ReadBlockAsync(body);
        }

        /// <summary>Reads whatever comes until the server closes the connection.</summary>
        public async Task ClosedAsync(CancellationToken cancel)
        {
            var rest = new byte[4096];
            while (await tls.ReadAsync(rest, cancel) > 0) { }
        }

        /// <summary>Hangs up with a reset, as a phone that loses its network does.</summary>
        public void Reset()
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }

        public void Dispose() => tls.Dispose();
    }
}

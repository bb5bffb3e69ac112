/*
 * Tests the caps a server puts on body sizes, on requests and connections per address, and on the
 * logs it keeps. Each test starts a World, with small ServerLimits where it has to cross a cap,
 * and talks to it over TLS: through Stranger, which sends whole requests, or through HeldUpload,
 * which leaves a body unfinished to occupy the server. Both bind to a chosen loopback address,
 * because requests and connections are counted by address, while logs are counted by user. What
 * the server kept is read from its logs folder by LogFiles, whose order shows which logs were
 * removed.
 */
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Tarnby.Protocol;
using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>What the server alone holds against callers that are not our client.</summary>
public sealed partial class LimitTests
{
    /// <summary>
    /// The tail has Cfg.MaxUploadSize characters and the length prefix comes on top of them, so the
    /// server has to accept slightly more than that many bytes. Two uploads in one second also show
    /// that a time in seconds is not enough to tell the files apart.
    /// </summary>
    [Fact]
    public void EachLogUploadIsAFileOfItsOwnAndTheClientsLargestFits()
    {
        using var world = new World(ToyRules.Source());
        using var device = world.Play();
        var tail = new string('x', (int)Cfg.MaxUploadSize);

        // Within one second of the server's clock.
        Assert.True(Api.UploadLog("first"));
        Assert.True(Api.UploadLog(tail));

        Assert.Equal([Prefixed("first"), Prefixed(tail)], LogFiles(world));
    }

    /// <summary>
    /// The web call is tried at exactly its limit and at one byte more, which catches a comparison
    /// that is off by one. The other two are tried one byte above their own limits.
    /// </summary>
    [Fact]
    public void BodiesOverTheirEndpointsLimitAreRefusedWith413AndLeaveNothing()
    {
        using var world = new World(ToyRules.Source());
        using var device = world.Play();
        var limits = world.Limits;
        using var stranger = new Stranger(world.Server, "127.0.0.3", world.Account);
        var webCall = world.Server.BaseUrl(Device.Zone) + "api/qx/cdkey/exchange";
        var logUpload = world.Server.BaseUrl(Device.Zone) + "api/qx/log/upload";
        (HttpMethod Method, string Url, byte[] Body, HttpStatusCode Status)[] cases =
        [
            (HttpMethod.Post, webCall, Json(limits.MaxWebCallBytes), HttpStatusCode.OK),
            (HttpMethod.Post, webCall, Json(limits.MaxWebCallBytes + 1), HttpStatusCode.RequestEntityTooLarge),
            (HttpMethod.Put, logUpload, new byte[limits.MaxLogBytes + 1], HttpStatusCode.RequestEntityTooLarge),
            (
                HttpMethod.Post,
                world.Server.Url.AbsoluteUri,
                new byte[limits.MaxUploadBytes + 1],
                HttpStatusCode.RequestEntityTooLarge
            ),
        ];
        foreach (var (method, url, body, status) in cases)
        {
            using var answer = stranger.Send(method, url, body);
            Assert.Equal((url, body.Length, status), (url, body.Length, answer.StatusCode));
            // A refusal also carries JSON with code 1, so the body has to be readable and not just
            // the status.
            if (status != HttpStatusCode.OK)
                Assert.Equal(1, JsonNode.Parse(answer.Content.ReadAsStream())!["code"]!.GetValue<int>());
        }
        // The one log upload in the list was refused, so a file here would be a refused body that
        // still reached the disk.
        Assert.Empty(LogTexts(world));

        // An upload of operations may be far larger than a web call.
        var claim = new OpLogItem
        {
            MsgId = (int)SystemMsgType.LastDeviceIdUpdate,
            Data = ByteString.CopyFrom(new byte[1 << 20]),
        };
        var batch = new SyncOpLogBatchReq { DeviceId = Consts.DeviceId, LogLogs = { claim } };
        var upload = Engine.Http.SendBlocking(Http.Request(HttpMethod.Post, Consts.HostPort, batch.ToByteArray()));
        // The status says that the batch was answered, while the result of the operations is in
        // Code, so both are checked.
        Assert.Equal((200, 0), (upload.Status, SyncOpLogBatchResp.Parser.ParseFrom(upload.Body).Code));
    }

    [Fact]
    public async Task RequestsOverTheLimitOfTheirAddressWaitOrGet503WhileOtherAddressesAreServed()
    {
        // One request in flight and one in the queue make room for two, so four uploads must give
        // two refusals.
        var limits = new ServerLimits
        {
            MaxRequestsInFlightPerAddress = 1,
            MaxBodyReadsPerAddress = 1,
            MaxQueuedRequestsPerAddress = 1,
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        // Each upload opens a connection in its constructor and stops after the first byte of its
        // body. The list is made at once because a lazy sequence would open four new connections
        // each time it was walked.
        var uploads = Enumerable.Range(0, 4).Select(_ => new HeldUpload(world, "127.0.0.3")).ToList();

        // One is served and waits for the rest of its body, one waits for its turn, and the others are turned away.
        var pending = uploads.ToList();
        for (var refused = 0; refused < 2; refused++)
        {
            // Which uploads are turned away depends on the order in which the server gets to them,
            // so answers are taken as they come. An answered upload then leaves the list, or
            // WhenAny could return the same finished task again.
            var answer = await Task.WhenAny(pending.Select(upload => upload.Status)).WaitAsync(TimeSpan.FromMinutes(1));
            Assert.Equal(503, await answer);
            pending.RemoveAll(upload => upload.Status == answer);
        }
        using (var device = new Stranger(world.Server, "127.0.0.2", world.Account))
        using (var info = device.Send(HttpMethod.Get, world.Server.BaseUrl(Device.Zone) + "api/qx/serverinfo", null))
            Assert.Equal(HttpStatusCode.OK, info.StatusCode);

        // Both are finished, as the test does not know which one holds the place and which one
        // waits; the waiting one gets its turn when the other ends.
        foreach (var upload in pending)
            upload.Finish();
        var served = await Task.WhenAll(pending.Select(upload => upload.Status));
        Assert.Equal([200, 200], served);
        Assert.Equal([HeldUpload.Body, HeldUpload.Body], LogTexts(world));
        uploads.ForEach(upload => upload.Dispose());
    }

    /// <summary>
    /// The first two connections stay open until the test ends and so fill the limit of 2. The
    /// third must still connect as a socket, since a failure there would be a SocketException,
    /// which is not an IOException; it is the handshake that has to fail.
    /// </summary>
    [Fact]
    public void ConnectionsOverTheLimitOfTheirAddressAreClosedBeforeTheHandshake()
    {
        using var world = new World(ToyRules.Source(), limits: new() { MaxConnectionsPerAddress = 2 });
        using var first = Connect(world.Server, "127.0.0.3");
        using var second = Connect(world.Server, "127.0.0.3");

        Assert.ThrowsAny<IOException>(() => Connect(world.Server, "127.0.0.3").Dispose());
        Connect(world.Server, "127.0.0.2").Dispose();
    }

    /// <summary>
    /// Both cases leave room for seven logs of 100 bytes, the first by size (7 * 100 = 700) and the
    /// second by count. Within 250 bytes a user keeps two logs, as a third makes 300, so a, b and c
    /// leave six and the old file is the seventh. Then d1 is the eighth and pushes out old, and d2
    /// pushes out a2.
    /// </summary>
    [Theory]
    [InlineData(700, 100)]
    [InlineData(10_000, 7)]
    public void TheLogsOfAUserAndOfAllStayWithinTheirLimitsTheOldestGoingFirst(long folderBytes, int files)
    {
        var limits = new ServerLimits
        {
            MaxLogBytes = 100,
            MaxLogBytesPerUser = 250,
            MaxLogFolderBytes = folderBytes,
            MaxLogFiles = files,
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        var folder = Directory.CreateDirectory(Path.Combine(world.ServerDirectory, "logs"));
        // As an earlier server kept them.
        File.WriteAllText(Path.Combine(folder.FullName, "20260101-000000-9.log"), Text("old"));

        // The three users call from one address and still keep two logs each, so this limit goes
        // by account.
        foreach (var user in new[] { "a", "b", "c" })
        {
            using var caller = new Stranger(world.Server, "127.0.0.3", NewAccount(world));
            for (var i = 1; i <= 3; i++)
                Assert.Equal(HttpStatusCode.OK, caller.UploadLog(Text($"{user}{i}")).StatusCode);
        }
        Assert.Equal(["old", "a2", "a3", "b2", "b3", "c2", "c3"], LogTexts(world).Select(Name));

        using var late = new Stranger(world.Server, "127.0.0.3", NewAccount(world));
        late.UploadLog(Text("d1")).Dispose();
        Assert.Equal(["a2", "a3", "b2", "b3", "c2", "c3", "d1"], LogTexts(world).Select(Name));
        late.UploadLog(Text("d2")).Dispose();
        Assert.Equal(["a3", "b2", "b3", "c2", "c3", "d1", "d2"], LogTexts(world).Select(Name));
    }

    // Each upload is its log's name: the user's letter and a number. A capital letter stands for an account with a
    // mailbox, a small one for a guest.
    [Theory]
    [InlineData("P1 P2 a1 b1 c1 d1 e1", 4, "P1 P2 d1 e1")]
    [InlineData("a1 b1 b2 c1", 3, "a1 b2 c1")]
    [InlineData("a1 b1 b2 b3 c1 c2 d1", 4, "a1 b3 c2 d1")]
    [InlineData("P1 Q1 Q2 a1", 3, "P1 Q1 Q2")]
    [InlineData("P1 Q1 Q2 R1", 3, "P1 Q2 R1")]
    public void PastTheFolderLimitsTheLogsOfGuestsGoFirstTheHeaviestUsersOldestFirst(
        string uploads,
        int files,
        string kept
    )
    {
        // Just the number of files matters here, as seven logs of 100 bytes stay far below 10,000.
        // In the third case b3 brings b to 300 bytes, which drops b1; c2 is then the fifth log, b
        // and c have two each, and the older b2 goes; d1 makes c the heaviest and drops c1. In the
        // fourth case the new a1 goes itself, being the one guest's log, although its upload is
        // answered with OK.
        var limits = new ServerLimits
        {
            MaxLogBytes = 100,
            MaxLogBytesPerUser = 250,
            MaxLogFolderBytes = 10_000,
            MaxLogFiles = files,
        };
        using var world = new World(ToyRules.Source(), limits: limits);
        // One caller for each letter, kept for the whole run so that later uploads of a letter
        // count for the same user.
        var callers = new Dictionary<char, Stranger>();
        try
        {
            foreach (var name in uploads.Split(' '))
            {
                if (!callers.TryGetValue(name[0], out var caller))
                {
                    var from = $"127.0.0.{callers.Count + 3}";
                    callers[name[0]] = caller = new Stranger(
                        world.Server,
                        from,
                        NewAccount(world, char.IsUpper(name[0]))
                    );
                }
                Assert.Equal(HttpStatusCode.OK, caller.UploadLog(Text(name)).StatusCode);
            }
            Assert.Equal(kept.Split(' '), LogTexts(world).Select(Name));
        }
        finally
        {
            foreach (var caller in callers.Values)
                caller.Dispose();
        }
    }

    private static IEnumerable<string> LogTexts(World world) => LogFiles(world).Select(Encoding.UTF8.GetString);

    /// <summary>The uploaded logs, oldest first.</summary>
    private static List<byte[]> LogFiles(World world)
    {
        var folder = new DirectoryInfo(Path.Combine(world.ServerDirectory, "logs"));
        if (!folder.Exists)
            return [];
        // A name that splits into five pieces at '-' and '.' is ordered by its fourth, compared as
        // a number so that 10 comes after 9. The file "20260101-000000-9.log" has four pieces,
        // gets -1 and so sorts before the numbered ones.
        return
        [
            .. folder
                .GetFiles()
                .OrderBy(file =>
                    file.Name.Split('-', '.') is [_, _, _, var number, _]
                        ? long.Parse(number, CultureInfo.InvariantCulture)
                        : -1
                )
                .Select(file => File.ReadAllBytes(file.FullName)),
        ];
    }

    // The client's blocking upload puts the text's length before it.
    private static byte[] Prefixed(string text)
    {
        // BinaryWriter puts the count of UTF-8 bytes first, seven bits to a byte: "first" becomes
        // a 5 and then its five letters.
        using var bytes = new MemoryStream();
        new BinaryWriter(bytes).Write(text);
        return bytes.ToArray();
    }

    /// <summary>A log of exactly 100 bytes that starts with its name.</summary>
    private static string Text(string name) => name.PadRight(100, '.');

    /// <summary>
    /// Undoes Text, which works as long as the name itself does not end in a dot.
    /// </summary>
    private static string Name(string text) => text.TrimEnd('.');

    /// <summary>
    /// A web call of exactly the given size. The frame takes 12 bytes, so 100 bytes hold 88 times
    /// 'k', each a single byte in UTF-8. Fewer than 12 bytes would make the count negative and
    /// throw.
    /// </summary>
    private static byte[] Json(long bytes)
    {
        var frame = """{"cdkey":""}"""u8.Length;
        return Encoding.UTF8.GetBytes($$"""{"cdkey":"{{new string('k', (int)bytes - frame)}}"}""");
    }

    /// <summary>
    /// Makes a new user with a player in the device's zone and a token for it. Without a linked
    /// login the user counts as a guest, whose logs go first past the folder limits; the user's
    /// number keeps the mail addresses distinct.
    /// </summary>
    private static Account NewAccount(World world, bool withMailbox = false)
    {
        var accounts = world.Server.Accounts;
        var user = accounts.CreateUser();
        if (withMailbox)
            new Logins(world.Server.Database).Link(user, new Login(LoginKind.Email, $"user{user}@example.org"));
        var player = accounts.PlayerOf(user, Device.Zone);
        return new(world.Account.Url, user, player, accounts.IssueToken(player));
    }

    /// <summary>A TLS connection from the address, or the failure of its handshake.</summary>
    private static SslStream Connect(LocalServer server, string from) => Connect(server, from, out _);

    private static SslStream Connect(LocalServer server, string from, out Socket socket)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binding before connecting sets the address the server sees; port 0 lets the system
        // choose a free one.
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        socket.Connect(server.Url.Host, server.Url.Port);
        // The stream owns the socket, so disposing the SslStream also closes the connection.
        var tls = new SslStream(new NetworkStream(socket, ownsSocket: true));
        try
        {
            tls.AuthenticateAsClient(
                new SslClientAuthenticationOptions
                {
                    TargetHost = server.Url.Host,
                    CertificateChainPolicy = Trusting(server),
                }
            );
            return tls;
        }
        catch
        {
            // The caller gets no stream when the handshake fails, so the connection has to be
            // closed here before the exception goes on.
            tls.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Accepts the server's own certificate as the root in place of the system's trusted ones, so a
    /// test needs no installed certificate. Revocation is not looked up.
    /// </summary>
    private static X509ChainPolicy Trusting(LocalServer server) =>
        new()
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            CustomTrustStore = { server.Certificate },
            RevocationMode = X509RevocationMode.NoCheck,
        };

    /// <summary>
    /// A caller that is not our client: from any address of the loopback network, with any body. It waits for the
    /// server's consent before it sends a body, so that it hears a refusal instead of a connection closed under it.
    /// </summary>
    private sealed class Stranger : IDisposable
    {
        private readonly HttpClient client;

        public Stranger(LocalServer server, string from, Account account)
        {
            // HttpClient would normally send the body after a short wait even without the server's
            // consent; the infinite timeout rules that out. The callback makes the connection come
            // from the given address.
            var handler = new SocketsHttpHandler
            {
                UseProxy = false,
                Expect100ContinueTimeout = Timeout.InfiniteTimeSpan,
                SslOptions = { CertificateChainPolicy = Trusting(server) },
                ConnectCallback = Loopback.ConnectFrom(IPAddress.Parse(from)),
            };
            client = new HttpClient(handler);
            client.DefaultRequestHeaders.Add("Authorization", account.Token);
            client.DefaultRequestHeaders.Add("Uid", account.Uid.ToString(CultureInfo.InvariantCulture));
            LogUpload = server.BaseUrl(Device.Zone) + "api/qx/log/upload";
        }

        private string LogUpload { get; }

        public HttpResponseMessage UploadLog(string text) =>
            Send(HttpMethod.Put, LogUpload, Encoding.UTF8.GetBytes(text));

        /// <summary>
        /// Blocks until the answer is in, so a failed request surfaces as an AggregateException. A
        /// null body sends no content and asks for no consent; the caller disposes the answer.
        /// </summary>
        public HttpResponseMessage Send(HttpMethod method, string url, byte[]? body) =>
            client
                .SendAsync(
                    new HttpRequestMessage(method, url)
                    {
                        Content = body is null ? null : new ByteArrayContent(body),
                        Headers = { ExpectContinue = body is not null },
                    }
                )
                .Result;

        public void Dispose() => client.Dispose();
    }

    /// <summary>
    /// A request written by hand, a log upload unless told otherwise, that sends all of its body but the end until it
    /// is told to finish. It may declare another length than that of its body.
    /// </summary>
    private sealed class HeldUpload : IDisposable
    {
        public const string Body = "held";

        private readonly SslStream tls;
        private readonly Socket socket;

        public HeldUpload(World world, string from, string request = "PUT /api/qx/log/upload", long? declared = null)
        {
            tls = Connect(world.Server, from, out socket);
            // The head goes out together with the first byte of the body. With 4 declared and "h"
            // sent, the server still waits for "eld", which Finish sends.
            var head =
                $"{request} HTTP/1.1\r\n"
                + $"Host: {world.Server.Url.Authority}\r\nAuthorization: {world.Account.Token}\r\n"
                + $"Uid: {world.Account.Uid}\r\nContent-Length: {declared ?? Body.Length}\r\n\r\n{Body[..1]}";
            tls.Write(Encoding.ASCII.GetBytes(head));
            tls.Flush();
            // Reading starts right away, so a refusal is noticed while the body is still
            // unfinished. The pending read does not stop Send from writing.
            Status = ReadStatusAsync();
        }

        public Task<int> Status { get; }

        public void Finish() => Send(Body[1..]);

        public void Send(string more)
        {
            tls.Write(Encoding.ASCII.GetBytes(more));
            tls.Flush();
        }

        /// <summary>Closes its side of the connection, as a caller that gives up does, and still hears the answer.</summary>
        public void HangUp() => socket.Shutdown(SocketShutdown.Send);

        /// <summary>Hangs up as a phone that loses its network does, with a reset.</summary>
        public void Reset()
        {
            // Lingering for zero seconds makes Close drop unsent data and reset the connection in
            // place of the usual orderly end.
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }

        /// <summary>The header lines of the answer, once <see cref="Status"/> is in.</summary>
        public List<string> Headers { get; } = [];

        /// <summary>
        /// Takes 503 from a line such as "HTTP/1.1 503 ...", after collecting the header lines up
        /// to the empty one. A connection closed without an answer leaves an empty line with no
        /// second word, so the task fails instead of giving a status.
        /// </summary>
        private async Task<int> ReadStatusAsync()
        {
            var reader = new StreamReader(tls, Encoding.ASCII);
            var line = await reader.ReadLineAsync() ?? "";
            while (await reader.ReadLineAsync() is { Length: > 0 } header)
                Headers.Add(header);
            return int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
        }

        public void Dispose() => tls.Dispose();
    }
}

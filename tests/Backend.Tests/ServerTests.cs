/*
 * Checks the server from outside, by what it answers over HTTPS and by the files it leaves. The
 * protocol tests call Play for a logged-in device, then bypass its queue: Earning and Batch build
 * an upload by hand, Post sends it with the current Consts credentials and CodeOf reads the
 * answer's code. Earning is fixed to the state right after Play, so it fits as long as the device
 * itself has played nothing. The other tests stop and start World's server, or change its folders,
 * and compare what is there afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.Versioning;
using Google.Protobuf;
using Tarnby.Engine;
using Tarnby.Protocol;

namespace Tarnby.Backend.Tests;

public sealed class ServerTests : ToyGame
{
    /// <summary>
    /// Masking with this drops the rights of the group and of others, so a mode such as 0644
    /// becomes 0600 and no longer equals itself.
    /// </summary>
    private const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [Fact]
    public void GarbledRequestsGetAnErrorAndChangeNothing()
    {
        Play();
        var before = World.ServerPlayer;
        var valid = Batch(Earning()).ToByteArray();
        var random = new Random(1);
        var truncated = Enumerable.Range(0, valid.Length).Select(length => valid[..length]);
        // Draws from the valid message's own bytes, so that the noise can hold real field tags and
        // get further into the parser than plain random bytes. The fixed seed repeats the same
        // bodies in each run.
        var noise = Enumerable.Range(1, 50).Select(length => random.GetItems<byte>([.. valid, 0xFF], length));

        // Cut after the device id, the request is a whole one that asks for the time.
        foreach (var body in truncated.Concat(noise).Where(body => !body.SequenceEqual(Batch().ToByteArray())))
            Assert.NotEqual(0, CodeOf(Post(body)));

        Assert.Equal(before, World.ServerPlayer);
        // The same bytes go out twice: the resend is answered with 0 as well but earns nothing
        // more, hence one diamond.
        Assert.Equal(0, CodeOf(Post(valid)));
        Assert.Equal(0, CodeOf(Post(valid)));
        Assert.Equal(1, World.ServerPlayer.Diamond);
    }

    [Fact]
    public void AnUnfitOperationGetsItsCodeWithTheNumbersAndTheTime()
    {
        // Each case spoils one field of an otherwise valid earning: SeqId++ makes it 3 where 2 is
        // due, and doubling the timestamp puts it far ahead of the clock. A refusal stores
        // nothing, so both numbers in the answer stay at 1 and the next case starts from the same
        // state.
        Play();
        (int Code, Action<OpLogItem> Spoil)[] cases =
        [
            (10000, item => item.MsgId = 48),
            (10001, item => item.SeqId++),
            (10002, item => item.Timestamp *= 2),
            (10003, item => item.CodeVersion = 99),
            (10004, item => item.CheckSum++),
            (10004, item => item.Data = ByteString.CopyFrom(0xFF)),
        ];
        foreach (var (code, spoil) in cases)
        {
            var item = Earning();
            spoil(item);
            var answer = SyncOpLogBatchResp.Parser.ParseFrom(Post(Batch(item).ToByteArray()).Body);

            Assert.Equal((code, 1u, 1u), (answer.Code, answer.SeqId, answer.PersistedSeqId));
            Assert.Equal(World.Clock.GetUtcNow().ToUnixTimeMilliseconds(), answer.Timestamp);
        }
    }

    [Fact]
    public void ATokenWorksOnlyForItsUser()
    {
        Play();
        // Puts a fresh user's id beside the first account's token, so the requests below carry a
        // pair that does not belong together.
        Consts.InitUser(World.Server.Accounts.CreateUser(), Pid, World.Account.Token, "Test");

        Assert.Equal(3, CodeOf(Post(Batch().ToByteArray())));
        Assert.False(Api.UploadLog("a log"));
    }

    [Fact]
    public void ADeviceThatMissedTheAnswerToItsLoginCannotUploadItsOutdatedGame()
    {
        Play("first");
        var first = Consts.DeviceId;
        Play("second");
        var login = new UserDataReq { DeviceId = first };
        // Sends the first device's login and throws the answer away: the server has processed it,
        // while the device would still hold the game from before the second one logged in.
        Post(Http.BuildSyncOpLogBatchReq(1, login.ToByteArray(), 0, 0).ToByteArray());

        var stale = new SyncOpLogBatchReq { DeviceId = first, LogLogs = { Earning() } };
        Assert.Equal(10005, CodeOf(Post(stale.ToByteArray())));
    }

    [Fact]
    public async Task TheServerAloneRefusesRulesThatTheBuildHasNotMadeAndNamesTheBuiltOnes()
    {
        var source = Directory.CreateDirectory(Path.Combine(World.Root, "source rules")).FullName;
        foreach (
            var module in Directory
                .GetFiles(World.RulesDirectory, "*.lua")
                .Where(m => Path.GetFileName(m) != "shared.lua")
        )
            File.Copy(module, Path.Combine(source, Path.GetFileName(module)));
        var start = new System.Diagnostics.ProcessStartInfo(
            "dotnet",
            [Path.Combine(AppContext.BaseDirectory, "Tarnby.Server.dll"), "--data", World.Root, "--rules", source]
        )
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var server = System.Diagnostics.Process.Start(start)!;
        // Reading starts before the wait, because a child that fills its error pipe blocks until
        // someone empties it and would not exit in time.
        var said = server.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        if (!server.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            server.Kill(entireProcessTree: true);
            Assert.Fail("The server started on them.");
        }

        var text = await said;
        Assert.Equal(2, server.ExitCode);
        Assert.Contains("shared.lua", text);
        Assert.Contains(Path.Combine(AppContext.BaseDirectory, "rules"), text);
    }

    [Fact]
    public void TheServerKeepsItsPortAndCertificateUnlessThePortIsTaken()
    {
        var (url, thumbprint) = (World.Server.Url, World.Server.Certificate.Thumbprint);
        World.StopServer();
        World.StartServer();
        Assert.Equal((url, thumbprint), (World.Server.Url, World.Server.Certificate.Thumbprint));

        World.StopServer();
        // Takes the port that the stopped server has just freed, so the next start cannot bind it
        // and has to pick another.
        using var squatter = new TcpListener(IPAddress.Loopback, url.Port);
        squatter.Start();
        World.StartServer();
        var info = Engine.Http.SendBlocking(HttpRequest.Get(World.Server.BaseUrl("Dev") + "api/qx/serverinfo"));
        Assert.NotEqual(url, World.Server.Url);
        Assert.Equal($$$"""{"code":0,"data":{"address":"127.0.0.1","port":{{{World.Server.Url.Port}}}}}""", info.Text);
    }

    [Fact, UnsupportedOSPlatform("windows")]
    public void WhatAnEarlierVersionLeftOpenToOthersIsClosedAtTheNextStart()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Windows has no file modes.");
        Play();
        World.StopServer();
        // The device's database is closed too, so that GetPlayer below has to open it again, after
        // the modes were loosened.
        DB.Close();
        var server = World.ServerDirectory;
        var database = Path.Combine(Device.Host.DataDirectory, "logic_data", "fh.db");
        string[] folders = [server, Path.GetDirectoryName(database)!];
        string[] files = [Path.Combine(server, "server.db"), Path.Combine(server, "server.pfx"), database];
        foreach (var folder in folders)
            File.SetUnixFileMode(folder, Owner | UnixFileMode.GroupRead | UnixFileMode.OtherExecute);
        foreach (var file in files)
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

        World.StartServer();
        Assert.NotNull(DB.GetPlayer(Pid));
        // SQLite keeps a write-ahead log and its index beside an open database in this mode, and
        // the log holds the same data, so their modes count too. The certificate file has no such
        // companions.
        string[] logs = [.. ((string[])[files[0], database]).SelectMany(db => (string[])[db + "-wal", db + "-shm"])];
        Assert.All(
            folders.Concat(files).Concat(logs),
            path => Assert.Equal((path, File.GetUnixFileMode(path) & Owner), (path, File.GetUnixFileMode(path)))
        );
    }

    [Fact, UnsupportedOSPlatform("windows")]
    public void TheServerWritesItsFilesForItsUserAloneOverWhatACrashLeftHalfWritten()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Windows has no file modes.");
        World.StopServer();
        var server = World.ServerDirectory;
        var certificate = Path.Combine(server, "server.crt");
        // As a start killed between its draft and the rename leaves it, from a version that set no modes.
        File.Delete(certificate);
        // Writing over an existing file keeps its mode, so a start that reused this draft would
        // carry the right of others to read over to the certificate.
        File.WriteAllText(certificate + ".new", "-----BEGIN CERT");
        File.SetUnixFileMode(
            certificate + ".new",
            UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead
        );

        World.StartServer();
        Play();
        Assert.True(Api.UploadLog("a log"));

        Assert.Equal(World.Server.Certificate.ExportCertificatePem(), File.ReadAllText(certificate));
        var written = Directory.GetFileSystemEntries(server, "*", SearchOption.AllDirectories);
        Assert.DoesNotContain(written, path => path.EndsWith(".new", StringComparison.Ordinal));
        string[] expected = ["server.db", "server.db-wal", "server.db-shm", "server.pfx", "server.crt", "port", "logs"];
        // The first argument is the superset: each expected name must be among the written ones,
        // while further files, such as the uploaded log, are allowed.
        Assert.Subset(written.ToHashSet(), expected.Select(name => Path.Combine(server, name)).ToHashSet());
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(server, "logs")));
        Assert.All(
            written.Prepend(server),
            path => Assert.Equal((path, File.GetUnixFileMode(path) & Owner), (path, File.GetUnixFileMode(path)))
        );
    }

    [Fact]
    public void TheRulesFolderIsReadWhenItChangesAndNotForEveryCallerOfTheVersionList()
    {
        string Versions() =>
            Engine.Http.SendBlocking(HttpRequest.Get(World.Server.BaseUrl("Dev") + "luaupdate/tarnby/version")).Text;
        var first = Versions();
        var reads = World.Server.RulesFolderReads;

        for (var call = 0; call < 20; call++)
            Assert.Equal(first, Versions());
        Assert.Equal(reads, World.Server.RulesFolderReads);

        World.WriteModule("loader", ToyRules.Source(wage: 100));
        // The change is noticed some time after the write, so this polls for up to 20 seconds. If
        // the list stays the same, the loop ends and the assertion below fails on it.
        var waited = Stopwatch.StartNew();
        while (Versions() == first && waited.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(10);
        Assert.Equal(
            ["1", "2"],
            Versions().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line[..1])
        );
    }

    [Fact]
    public void AGuestTokenOfAMovedPlayerIsHandedOneNewTokenHoweverOftenItUploads()
    {
        Play();
        var user = World.Server.Accounts.CreateUser();
        World.Server.Accounts.MovePlayer(Pid, user);
        long Tokens() => World.Server.Database.Scalar("select count(*) from tokens") ?? 0;

        var first = SyncOpLogBatchResp.Parser.ParseFrom(Post(Batch(Earning()).ToByteArray()).Body);
        // The first upload may add a token, so the count is taken after it; the second must then
        // add none and hand out the same message.
        var tokens = Tokens();
        var again = SyncOpLogBatchResp.Parser.ParseFrom(Post(Batch(Earning()).ToByteArray()).Body);

        Assert.Equal((10010, 10010, first.Msg), (first.Code, again.Code, again.Msg));
        Assert.Equal(tokens, Tokens());
        var token = (string)System.Text.Json.Nodes.JsonNode.Parse(first.Msg)!["token"]!;
        Assert.Equal(Pid, World.Server.Accounts.Authenticate(user, token)?.PlayerId);
    }

    [Fact]
    public void ACopyThatResendsOtherOperationsAsOftenAsItLikesMakesOneLineAMinute()
    {
        Play();
        Assert.Equal(0, CodeOf(Post(Batch(Earning()).ToByteArray())));
        for (var copy = 1; copy <= 5; copy++)
        {
            var other = Earning();
            // A different timestamp under the same sequence number makes this another operation,
            // where an identical one would be answered with 0.
            other.Timestamp += copy;
            Assert.Equal(10005, CodeOf(Post(Batch(other).ToByteArray())));
        }

        lock (World.ServerLog)
            Assert.Single(World.ServerLog, line => line.Contains("resends other operations", StringComparison.Ordinal));
    }

    // A device's address is one of the server's own players once the server replays operations that it uploaded from
    // there: an empty batch, which asks the server's time, or one that sends again what was replayed already, plays
    // nothing, whichever account's token it carries.
    [Fact]
    public async Task OnlyOperationsThatTheServerReplaysMakeTheirDevicesAddressAPlayer()
    {
        Play();
        Assert.Equal(0, CodeOf(Post(Batch(Earning()).ToByteArray())));
        // The second earning brings the diamonds to 2, so the toy rules log the state "2" and the
        // checksum has to be taken of that.
        var next = Earning();
        (next.SeqId, next.CheckSum) = (3, System.IO.Hashing.Crc32.HashToUInt32("2"u8));
        var (empty, resent, played) = (
            IPAddress.Parse("127.0.9.1"),
            IPAddress.Parse("127.0.9.2"),
            IPAddress.Parse("127.0.9.3")
        );

        Assert.Equal(0, await PostFromAsync(empty, Batch()));
        // Earning builds the operation anew, and it counts as a resend because its timestamp is
        // the first one's again. A moved clock would make it another operation, refused with
        // 10005.
        Assert.Equal(0, await PostFromAsync(resent, Batch(Earning())));
        Assert.Equal(0, await PostFromAsync(played, Batch(next)));
        Assert.Equal(
            [false, false, true],
            new[] { empty, resent, played }.Select(World.Server.KnownAddresses.IsPlayer)
        );
    }

    // The answer's code to a batch uploaded under the device's token from another address.
    private async Task<int> PostFromAsync(IPAddress from, SyncOpLogBatchReq batch)
    {
        var thumbprint = World.Server.Certificate.Thumbprint;
        var handler = new SocketsHttpHandler { UseProxy = false, ConnectCallback = Loopback.ConnectFrom(from) };
        // The certificate is accepted by its hash alone, whatever the chain check says, so the
        // connection succeeds with this World's server and fails with one that shows another
        // certificate.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            certificate?.GetCertHashString() == thumbprint;
        using var client = new HttpClient(handler);
        using var request = new HttpRequestMessage(HttpMethod.Post, Consts.HostPort)
        {
            Content = new ByteArrayContent(batch.ToByteArray()),
        };
        request.Headers.TryAddWithoutValidation("Authorization", Consts.Token);
        request.Headers.TryAddWithoutValidation("Uid", Consts.Uid.ToString(CultureInfo.InvariantCulture));
        request.Headers.TryAddWithoutValidation("CV", Consts.Version.ToString(CultureInfo.InvariantCulture));
        using var answer = await client.SendAsync(request, TestContext.Current.CancellationToken);
        var body = await answer.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken);
        return SyncOpLogBatchResp.Parser.ParseFrom(body).Code;
    }

    /// <summary>
    /// The operation a device would upload for its first earning after Play: the login used
    /// sequence number 1, so this is 2, and the toy rules then log the state "1", whose CRC-32 is
    /// the checksum. It holds for a wage of 1.
    /// </summary>
    private static OpLogItem Earning() =>
        new()
        {
            Timestamp = ServerTime.GetServerTime(),
            SeqId = 2,
            CodeVersion = 1,
            MsgId = (int)BizMsgType.RateReward,
            CheckSum = System.IO.Hashing.Crc32.HashToUInt32("1"u8),
        };

    private static SyncOpLogBatchReq Batch(params OpLogItem[] items) =>
        new() { DeviceId = Consts.DeviceId, LogLogs = { items } };

    private static HttpResult Post(byte[] body) =>
        Engine.Http.SendBlocking(Http.Request(HttpMethod.Post, Consts.HostPort, body));

    /// <summary>
    /// Codes come in two forms: a successful HTTP answer holds a protobuf message with its own
    /// code, any other status a BaseResponse.
    /// </summary>
    private static int CodeOf(HttpResult answer) =>
        answer.IsSuccess ? SyncOpLogBatchResp.Parser.ParseFrom(answer.Body).Code : BaseResponse.Parse(answer.Body).code;
}

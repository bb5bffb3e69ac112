/*
 * Runs a real server on loopback and calls it over HTTP as a stranger could, to check its limits
 * by address and account, its handling of forged Host headers and its answers to broken bodies. A
 * test that needs the server calls Start or StartWith first, because the clients, the outbox path
 * and the database are reached through the running instance. Requests come back as a JSON envelope
 * whose "code" the tests compare, while mailed codes are read from the outbox file. The clock, the
 * log queue and the client list belong to one test instance, and Dispose takes them down together
 * with the temporary directory.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Tarnby.Protocol;
using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>The server alone on the network, against callers that are not the game's client.</summary>
public sealed partial class OutsideCallerTests : IDisposable
{
    private const string Owner = "127.0.0.2";
    private const string Attacker = "127.0.0.3";
    private const string Mailbox = "owner@example.org";
    private const string Password = "slate-lantern-9";

    /// <summary>
    /// Values of "code" in the envelope. A refusal by code still travels with HTTP status 200, so
    /// the status alone doesn't tell success from failure.
    /// </summary>
    private const int Success = 0;
    private const int TryAgain = 1;
    private const int ParamError = 2;
    private const int VerificationCodeError = 102;
    private const int GetVerificationCodeError = 107;
    private const int LoginFail = 111;
    private const int EmailAccountNotExist = 133;
    private const int NameExist = 138;
    private const int GuestLimit = 145;
    private const int PromotionLimit = 148;

    private readonly string root = Directory.CreateTempSubdirectory("tarnby-").FullName;
    /// <summary>
    /// Starts at the real time but then stands still until a test calls Advance, so a pause of one
    /// second ends exactly when the test says so.
    /// </summary>
    private readonly FakeTimeProvider clock = new(DateTimeOffset.UtcNow);
    /// <summary>
    /// The server enqueues from its own threads while the test reads, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> log = [];
    private readonly List<HttpClient> clients = [];
    private LocalServer? server;

    /// <summary>
    /// Fails with a clear message when a helper is used before Start, instead of with a null
    /// reference.
    /// </summary>
    private LocalServer Server => server ?? throw new InvalidOperationException("No server runs.");

    public void Dispose()
    {
        // The order matters: clients let go of their connections first, then the server stops, and
        // last the directory goes, since the server keeps its data below it.
        foreach (var client in clients)
            client.Dispose();
        // Task.Run starts the disposal away from the test's synchronization context, which Wait
        // blocks; a continuation that needed that context could otherwise never run.
        if (server is not null)
            Task.Run(() => server.DisposeAsync().AsTask()).Wait();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task WrongPasswordsAreThrottledForTheirAddressWhileTheOwnerGetsInFromAnother()
    {
        Start();
        var userId = SignUp();
        // Four clients have four connection pools, so the eight guesses below really overlap, two
        // to a client.
        var attackers = Enumerable.Range(0, 4).Select(_ => ClientFrom(Attacker)).ToList();

        // Counted before they are judged, so that guesses in parallel gain nothing.
        var guesses = Enumerable
            .Range(0, 8)
            .Select(i => PostAsync(attackers[i % 4], "login/email", LogIn($"guess{i}")))
            .ToArray();
        // Which guesses get judged is a race, so the codes are sorted before they are compared:
        // three held back (1) come before five judged wrong (111).
        var codes = (await Task.WhenAll(guesses)).Select(CodeOf).Order().ToList();
        Assert.Equal([TryAgain, TryAgain, TryAgain, LoginFail, LoginFail, LoginFail, LoginFail, LoginFail], codes);

        // Even the right password waits, and the answer says for how long.
        var held = Post(attackers[0], "login/email", LogIn(Password));
        Assert.Equal((TryAgain, "Too many wrong passwords. Try again in 1 s."), (CodeOf(held), (string)held["msg"]!));
        var owner = Post(ClientFrom(Owner), "login/email", LogIn(Password));
        Assert.Equal((Success, userId), (CodeOf(owner), (uint)owner["data"]!["user_id"]!));

        // Each wrong guess after the pause doubles it.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(LoginFail, CodeOf(Post(attackers[0], "login/email", LogIn("guess9"))));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(TryAgain, CodeOf(Post(attackers[0], "login/email", LogIn(Password))));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(Success, CodeOf(Post(attackers[0], "login/email", LogIn(Password))));

        // The right one starts the count afresh.
        Assert.Equal(LoginFail, CodeOf(Post(attackers[0], "login/email", LogIn("guess10"))));
    }

    /// <summary>
    /// A storm of sign-ups with a made-up code must create no user and must not keep a caller at
    /// another address from being served.
    /// </summary>
    [Fact]
    public async Task WrongCodesAreRefusedAtOnceAndMakeNoAccount()
    {
        Start();
        var honest = ClientFrom(Owner);
        var storm = Enumerable
            .Range(0, 100)
            .Select(i =>
                PostAsync(
                    ClientFrom(Attacker),
                    "register/email",
                    new()
                    {
                        ["email"] = $"nobody{i}@example.org",
                        ["code"] = 123456,
                        ["password"] = "guessed-at-random",
                    }
                )
            )
            .ToArray();
        // Sent without awaiting the storm first, so these two calls compete with whatever part of
        // it is still running.
        var guest = Get(honest, "guest?uuid=tablet");
        var info = Get(honest, "serverinfo?module=tarnby");

        // Past the address's allowance of new accounts, the limit refuses them before the code does.
        var refusals = (await Task.WhenAll(storm)).CountBy(CodeOf).ToDictionary();
        // With the default limits, 20 tries get as far as the code check and the other 80 of the
        // 100 meet the account limit. A try with a wrong code therefore uses up allowance although
        // it makes no account.
        Assert.Equal(new() { [VerificationCodeError] = 20, [GuestLimit] = 80 }, refusals);
        Assert.Equal((Success, Success), (CodeOf(guest), CodeOf(info)));
        // The one user is the honest caller's guest.
        Assert.Equal(1L, Server.Database.Scalar("select count(*) from users"));
    }

    /// <summary>
    /// Guests and social logins draw on one allowance for new accounts, while requests for codes
    /// have their own. Both are kept by address, so the second caller starts with a full one.
    /// </summary>
    [Fact]
    public void AnAddressMayMakeOnlySoManyAccountsAndAskForSoManyCodes()
    {
        StartWith(limits =>
            limits with
            {
                AccountsPerAddress = new(3, TimeSpan.FromHours(1)),
                CodesPerAddress = new(2, TimeSpan.FromHours(1)),
            }
        );
        var attacker = ClientFrom(Attacker);

        // The device's own id is the caller's to choose, so it limits nothing.
        var guests = Enumerable.Range(0, 4).Select(i => CodeOf(Get(attacker, $"guest?uuid=device{i}")));
        Assert.Equal([Success, Success, Success, GuestLimit], guests);
        // The three guests have used up the allowance of 3, so a first login through a social
        // account is refused as well.
        var social = Post(attacker, "login/google", new() { ["idToken"] = "simulated:someone" });
        Assert.Equal(GuestLimit, CodeOf(social));

        // The query is lazy: its requests go out while the assertion walks it, so that has to
        // happen before the outbox is counted. Of three requests two are granted, and the refused
        // one writes no line.
        var codes = Enumerable.Range(0, 3).Select(i => CodeOf(Post(attacker, "getVerificationCode/email", Ask(i))));
        Assert.Equal([Success, Success, GetVerificationCodeError], codes);
        Assert.Equal(2, File.ReadLines(Outbox).Count());

        var honest = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Get(honest, "guest?uuid=device9")));
        Assert.Equal(Success, CodeOf(Post(honest, "getVerificationCode/email", Ask(9))));
    }

    [Fact]
    public void TheOutboxIsSetAsideWhenItIsFullAndKeepsTheNewestCode()
    {
        StartWith(limits => limits with { MaxOutboxBytes = 200 });
        var client = ClientFrom(Owner);
        for (var i = 0; i < 8; i++)
        {
            // Checked after each request, because the newest code must be the last line of the
            // current file even right after the full one was moved away.
            Assert.Equal(Success, CodeOf(Post(client, "getVerificationCode/email", Ask(i))));
            Assert.Contains($"user{i}@example.org", File.ReadLines(Outbox).Last());
        }

        var old = Path.Combine(Server.Options.DataDirectory, "outbox.old.txt");
        Assert.True(File.Exists(old));
        // Both files must hold something, and the 100 bytes above the limit of 200 leave room for
        // the line that crosses it.
        Assert.All([Outbox, old], path => Assert.InRange(new FileInfo(path).Length, 1, 200 + 100));
    }

    /// <summary>
    /// One request hangs in writing its mail, and meanwhile a code check and an account lookup from
    /// another address must both finish.
    /// </summary>
    [Fact]
    public async Task CodesAreJudgedAndAccountsReadWhileAMailWaitsForTheDisk()
    {
        Start();
        // Has to follow Start, since the outbox path comes from the running server, and to precede
        // the first mail, which would otherwise go to an ordinary file.
        await SlowOutboxAsync();
        var asked = PostAsync(ClientFrom(Owner), "getVerificationCode/email", Ask(0));
        try
        {
            // Waits until the request holds a place in the lane for codes. Without this the calls
            // below could be done before the mail is stuck and would prove nothing.
            while (Lanes.Codes.Counts.InUse == 0)
                await Task.Delay(TimeSpan.FromMilliseconds(10));
            var stranger = ClientFrom(Attacker);
            var judged = PostAsync(
                stranger,
                "register/email",
                new()
                {
                    ["email"] = "user0@example.org",
                    ["code"] = 123456,
                    ["password"] = Password,
                }
            );
            // Get blocks its thread, so it runs on another one, next to the sign-up.
            var read = Task.Run(() => Get(stranger, "account/email/exist?email=user0@example.org"));
            var both = Task.WhenAll(judged, read);
            // WhenAny hands back whichever task ends first, so this holds only if both calls
            // finish before the 30 s delay does.
            Assert.Same(both, await Task.WhenAny(both, Task.Delay(TimeSpan.FromSeconds(30))));
            Assert.Equal((VerificationCodeError, Success), (CodeOf(await judged), CodeOf(await read)));
            // The mail is still unwritten, which shows that the two answers didn't come merely
            // because the disk had caught up.
            Assert.False(asked.IsCompleted);
        }
        finally
        {
            // Reading the pipe is what frees the blocked write. It stands in the finally block so
            // that a failed assertion above doesn't leave the server stuck on its mail while
            // Dispose waits for it.
            Assert.Contains("user0@example.org  register", (await ReadMailsAsync(1)).Single());
        }
        Assert.Equal(Success, CodeOf(await asked));
    }

    [Fact]
    public void TheHostHeaderSteersNeitherShortLinksNorTheServerAddressNorTheCommunityLinks()
    {
        Start();
        var client = ClientFrom(Owner);
        var guest = GuestOn(client, "phone");

        // The forged Host matches the host of the link, so a check that compared the link with the
        // header would let it through.
        var foreign = Envelope(client.Send(Shorten(guest, "https://evil.example/steal", host: "evil.example")));
        Assert.Equal(ParamError, CodeOf(foreign));
        var own = new Uri(Server.Url, "documents/promotion/Dev/tarnby/index.html?id=1").AbsoluteUri;
        var link = Envelope(client.Send(Shorten(guest, own, host: "evil.example")));
        Assert.Equal(Success, CodeOf(link));
        // The clients don't follow redirects, so the Location header can be read here.
        using var followed = client.Send(new(HttpMethod.Get, new Uri(Server.Url, $"d/{link["data"]!["shortenUrl"]}")));
        Assert.Equal((HttpStatusCode.Redirect, own), (followed.StatusCode, followed.Headers.Location?.AbsoluteUri));

        using var info = new HttpRequestMessage(HttpMethod.Get, new Uri(Server.Url, "api/qx/serverinfo?module=tarnby"));
        info.Headers.Host = "evil.example:1";
        var data = Envelope(client.Send(info))["data"]!;
        // The answer names the address and port the server really listens on, not the port 1 of
        // the forged header.
        Assert.Equal(("127.0.0.1", Server.Url.Port), ((string)data["address"]!, (int)data["port"]!));

        using var community = new HttpRequestMessage(HttpMethod.Get, "qqinfo");
        community.Headers.Host = "evil.example:1";
        var page = new Uri(Server.Url, "documents/community.html").AbsoluteUri;
        var links = Envelope(client.Send(community))["data"]!;
        Assert.Equal((page, page), ((string)links["joinIosUrl"]!, (string)links["joinAndroidUrl"]!));
    }

    [Fact]
    public void EachAccountMayMakeOnlySoManyShortLinksInAllItsZonesAndTheMadeOnesKeepWorking()
    {
        // With room for two links, the account fills its allowance, visits another zone and is
        // still refused a third, so a new zone brings no new allowance.
        StartWith(limits => limits with { MaxShortLinksPerUser = 2 });
        var client = ClientFrom(Attacker);
        var (guest, other) = (GuestOn(client, "phone"), GuestOn(client, "tablet"));
        foreach (var player in (ReadOnlySpan<(uint, string)>)[guest, other])
            Server.Players.Restore(PlayerOf(player), new Player { SeqId = 1 });
        // The id makes each address different, so that a new id asks for a new link and a repeated
        // one finds the old.
        string Own(int id) => new Uri(Server.Url, $"documents/promotion/Dev/tarnby/index.html?id={id}").AbsoluteUri;
        JsonObject Shortened((uint, string) by, int id) => Envelope(client.Send(Shorten(by, Own(id))));

        Assert.Equal([Success, Success], Enumerable.Range(1, 2).Select(id => CodeOf(Shortened(guest, id))));
        // The account's player in another zone is the same account.
        Assert.Equal(
            Success,
            CodeOf(Envelope(client.Send(Authorized(guest, HttpMethod.Get, ZoneCall("FormalCn", "pid")))))
        );
        Assert.Equal(ParamError, CodeOf(Shortened(guest, 3)));
        Assert.Equal(2L, Server.Database.Scalar("select count(*) from short_links"));

        // A link that exists already costs nothing, whoever asks; somebody else may still make new ones.
        var again = Shortened(guest, 1);
        // The first account is at its limit and still gets link 1 again. The other account
        // receives the same data for it, and its own allowance stays free for link 3.
        Assert.Equal(
            (Success, Shortened(other, 1)["data"]!.ToJsonString()),
            (CodeOf(again), again["data"]!.ToJsonString())
        );
        Assert.Equal(Success, CodeOf(Shortened(other, 3)));
        using var followed = client.Send(new(HttpMethod.Get, new Uri(Server.Url, $"d/{again["data"]!["shortenUrl"]}")));
        Assert.Equal((HttpStatusCode.Redirect, Own(1)), (followed.StatusCode, followed.Headers.Location?.AbsoluteUri));
    }

    [Fact]
    public void OrdersThatAreNeverPaidAreForgottenOnceThePlayerHasOpenedEnoughNewerOnes()
    {
        // Only two unpaid orders are kept for a player, so the third order pushes out the first.
        StartWith(limits => limits with { MaxOpenOrdersPerPlayer = 2 });
        var client = ClientFrom(Attacker);
        var guest = GuestOn(client, "phone");
        JsonObject Call(string path, JsonObject body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("Uid", $"{guest.UserId}");
            request.Headers.TryAddWithoutValidation("Authorization", guest.Token);
            return Envelope(client.Send(request));
        }
        // "prepayid=ID&product=N"
        string Order() =>
            (
                (string)
                    Call("pay", new() { ["productId"] = (int)ProductType.ProductGift, ["gwType"] = "ALIPAY" })[
                        "signObject"
                    ]!
            ).Split('&')[0]["prepayid=".Length..];

        var orders = Enumerable.Range(0, 3).Select(_ => Order()).ToList();

        // Paying runs in the order of opening: the first order is unknown by now, the second and
        // third go through and leave two purchases.
        var paid = orders.Select(order => CodeOf(Call("pay/paid", new() { ["prepayid"] = order })));
        Assert.Equal([ParamError, Success, Success], paid);
        Assert.Equal(2L, Server.Database.Scalar("select count(*) from purchases"));
        // Paid ones stay, so that a repeat still finds its order.
        Order();
        Order();
        Assert.Equal(Success, CodeOf(Call("pay/paid", new() { ["prepayid"] = orders[1] })));
    }

    /// <summary>
    /// Besides broken text this covers valid JSON of the wrong kind: "[1]" is an array, and an
    /// object that repeats a name is refused too.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"email\":\"a@example.org\",")]
    [InlineData("[[[[[[[[[[")]
    [InlineData("[1]")]
    [InlineData("{\"email\":1,\"email\":2}")]
    [InlineData("")]
    public void ABodyThatIsNoJsonObjectIsA400WithNothingInTheLog(string body)
    {
        Start();
        using var request = new HttpRequestMessage(
            HttpMethod.Post,
            new Uri(Server.BaseUrl("Dev") + "api/qx/login/email")
        )
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };

        // Sent directly, because the Post helper insists on status 200.
        using var answer = ClientFrom(Owner).Send(request);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // A malformed body is the caller's mistake, so it must not show up as a server error in
        // the log.
        Assert.Empty(log);
    }

    // Bytes that are no UTF-8, and an escaped half of a character, in a name or in a value.
    [Theory]
    [InlineData(new byte[] { 0xC3, 0x28 }, false)]
    [InlineData(new byte[] { 0xC3, 0x28 }, true)]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'d', (byte)'8', (byte)'0', (byte)'0' }, false)]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'d', (byte)'8', (byte)'0', (byte)'0' }, true)]
    public void ATextThatIsNoUnicodeIsA400WithNothingInTheLog(byte[] bad, bool inName)
    {
        Start();
        byte[] body = inName
            ? [.. "{\"email\":\"a@example.org\",\"x"u8, .. bad, .. "\":1,\"password\":\"x\"}"u8]
            : [.. "{\"email\":\"a"u8, .. bad, .. "@example.org\",\"password\":\"x\"}"u8];
        using var request = new HttpRequestMessage(
            HttpMethod.Post,
            new Uri(Server.BaseUrl("Dev") + "api/qx/login/email")
        )
        {
            // Sent as bytes, because a string encoded to UTF-8 could not carry the invalid
            // sequence.
            Content = new ByteArrayContent(body),
        };

        using var answer = ClientFrom(Owner).Send(request);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Empty(log);
    }

    /// <summary>
    /// Needs no server: the callback stands for the insert and answers 0 each time, so the search
    /// finds no id and must stop after the 50 tries it is given, not loop for ever.
    /// </summary>
    [Fact]
    public void TheSearchForAFreeIdGivesUpWithAClearError()
    {
        var tries = 0;
        var full = Assert.Throws<InvalidOperationException>(() =>
            Accounts.InsertWithFreshId(
                _ =>
                {
                    tries++;
                    return 0;
                },
                50
            )
        );
        Assert.Equal(50, tries);
        Assert.Contains("full", full.Message);
    }

    /// <summary>
    /// Signs in as a guest under the given device id and returns the pair that later calls send as
    /// the Uid and Authorization headers.
    /// </summary>
    private static (uint UserId, string Token) GuestOn(HttpClient client, string uuid)
    {
        var guest = Get(client, $"guest?uuid={uuid}")["data"]!;
        return ((uint)guest["user_id"]!, (string)guest["token"]!);
    }

    private HttpRequestMessage Shorten((uint UserId, string Token) guest, string url, string? host = null)
    {
        // The link is escaped because it has a query of its own, whose characters would otherwise
        // mix with those of this request.
        var path = $"d/action/shorten?url={Uri.EscapeDataString(url)}";
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Server.Url, path));
        request.Headers.Add("Uid", $"{guest.UserId}");
        // Added without validation, since the bare token need not have the form that the typed
        // Authorization header expects.
        request.Headers.TryAddWithoutValidation("Authorization", guest.Token);
        // Null leaves the Host header to be taken from the request's address; another value
        // replaces it while the connection still goes to the server.
        request.Headers.Host = host;
        return request;
    }

    /// <summary>The lanes that account calls wait in.</summary>
    private AccountApi.Lanes Lanes =>
        Server
            .Services.GetRequiredService<EndpointDataSource>()
            .Endpoints.Select(endpoint => endpoint.Metadata.GetMetadata<AccountApi.Lanes>())
            .First(lanes => lanes is not null)!;

    /// <summary>The turns in which account calls read their accounts.</summary>
    private FairTurns Lookups => Lanes.Lookups;

    private string Outbox => Path.Combine(Server.Options.DataDirectory, "outbox.txt");

    /// <summary>
    /// Makes the outbox a named pipe that nobody reads yet: a disk that takes as long as the test likes to write a mail,
    /// until <see cref="ReadMailsAsync"/>.
    /// </summary>
    private async Task SlowOutboxAsync()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Windows has no named pipes among its files.");
        // mkfifo fails on a path that exists, so a file already there has to go first.
        File.Delete(Outbox);
        using var made = Process.Start("mkfifo", Outbox);
        await made.WaitForExitAsync();
        Assert.Equal(0, made.ExitCode);
    }

    /// <summary>
    /// Reads so many mails from the slow outbox, which lets their writes end, and makes it a file again. The pipe stays
    /// open for reading between the writers: were it closed after one, the next writer could find it open, and then
    /// no reader behind its write.
    /// </summary>
    private Task<List<string>> ReadMailsAsync(int count) =>
        Task.Run(() =>
            {
                List<string> mails = [];
                // Opening the pipe waits for a writer, and a writer's open waits for this one.
                // ReadLine gives null while no writer is connected, which here means "not yet" and
                // not the end, so the loop sleeps and tries again until it has its count.
                using (var reader = new StreamReader(new FileStream(Outbox, FileMode.Open, FileAccess.Read)))
                    while (mails.Count < count)
                        if (reader.ReadLine() is { } mail)
                            mails.Add(mail);
                        else
                            Thread.Sleep(10);
                // With the pipe gone, the next mail creates an ordinary file.
                File.Delete(Outbox);
                return mails;
            })
            .WaitAsync(TimeSpan.FromSeconds(30));

    /// <summary>
    /// Starts the server on the fake clock, with its data below the temporary root. The adjustment
    /// receives options that already hold the clock and the log, so it should change them using
    /// "with" and not build new ones.
    /// </summary>
    private void Start(Func<ServerOptions, ServerOptions>? adjust = null)
    {
        var options = new ServerOptions(Path.Combine(root, "server")) { Time = clock, Log = log.Enqueue };
        // Runs on the thread pool for the same reason as the disposal: Result blocks the test's
        // thread.
        server = Task.Run(() => LocalServer.StartAsync(adjust?.Invoke(options) ?? options)).Result;
    }

    /// <summary>
    /// Changes the named limits and leaves the others at their defaults.
    /// </summary>
    private void StartWith(Func<ServerLimits, ServerLimits> limits) =>
        Start(options => options with { Limits = limits(options.Limits) });

    private uint SignUp() => (uint)SignUp(ClientFrom(Owner), Mailbox)["data"]!["user_id"]!;

    /// <summary>
    /// Goes through the whole sign-up: asks for a code, reads it from the outbox and registers with
    /// it.
    /// </summary>
    private JsonObject SignUp(HttpClient client, string mailbox)
    {
        Assert.Equal(Success, CodeOf(Post(client, "getVerificationCode/email", Ask(mailbox, "register"))));
        // The code is the last word of the newest line, so a line ending in " 482913" gives
        // 482913. Nobody else may ask for a code in between, or theirs would be read.
        var code = int.Parse(File.ReadLines(Outbox).Last().Split(' ')[^1], CultureInfo.InvariantCulture);
        var signedUp = Post(
            client,
            "register/email",
            new()
            {
                ["email"] = mailbox,
                ["code"] = code,
                ["password"] = Password,
            }
        );
        Assert.Equal(Success, CodeOf(signedUp));
        return signedUp;
    }

    private static JsonObject LogIn(string password) => new() { ["email"] = Mailbox, ["password"] = password };

    private static JsonObject Ask(int i) => Ask($"user{i}@example.org", "register");

    private static JsonObject Ask(string mailbox, string usage) =>
        new()
        {
            ["email"] = mailbox,
            ["usage"] = usage,
            ["language"] = 1,
        };

    /// <summary>A client whose connections come from the given loopback address.</summary>
    private HttpClient ClientFrom(string address)
    {
        // Each client gets its own handler and so its own connections, bound to the given source
        // address.
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = false,
            ConnectCallback = Loopback.ConnectFrom(IPAddress.Parse(address)),
        };
        var thumbprint = Server.Certificate.Thumbprint;
        // Accepts the server's own certificate by its thumbprint and no other. A missing
        // certificate compares as null and is refused.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            certificate?.GetCertHashString() == thumbprint;
        // The slash at the end matters: with it "guest" resolves to "api/qx/guest", without it the
        // last segment would be replaced.
        var client = new HttpClient(handler) { BaseAddress = new Uri(Server.BaseUrl("Dev") + "api/qx/") };
        // The list has no lock, so clients are to be made on the test's thread, before work is
        // handed to Task.Run.
        clients.Add(client);
        return client;
    }

    private static JsonObject Get(HttpClient client, string path) => Envelope(client.Send(new(HttpMethod.Get, path)));

    private static JsonObject Post(HttpClient client, string path, JsonObject body) =>
        PostAsync(client, path, body).Result;

    private static async Task<JsonObject> PostAsync(HttpClient client, string path, JsonObject body)
    {
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var answer = await client.PostAsync(path, content);
        // Refusals arrive with status 200 too. A test that expects another status has to send its
        // request itself.
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>
    /// Disposes the answer after parsing it, so a caller who also needs the status or headers must
    /// read the response without this helper.
    /// </summary>
    private static JsonObject Envelope(HttpResponseMessage answer)
    {
        using (answer)
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            return JsonNode.Parse(answer.Content.ReadAsStream())!.AsObject();
        }
    }

    /// <summary>
    /// Throws if the envelope has no "code", so a malformed answer fails the test and isn't taken
    /// for 0, which means success.
    /// </summary>
    private static int CodeOf(JsonObject envelope) => (int)envelope["code"]!;
}

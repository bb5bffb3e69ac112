using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Tarnby.Server;
using Tarnby.Storage;

namespace Tarnby.Backend.Tests;

// What an account remembers of its owner, and logins beside everybody else's calls.
public sealed partial class OutsideCallerTests
{
    [Fact]
    public void TheAddressesThatAnAccountWasEnteredFromOutliveARestart()
    {
        static ServerOptions Adjust(ServerOptions options) =>
            options with
            {
                Limits = options.Limits with { WrongPasswordsPerAccount = new(3, TimeSpan.FromMinutes(5)) },
            };
        Start(Adjust);
        var userId = SignUp();
        Restart(Adjust);

        var wrong = Enumerable
            .Range(10, 3)
            .SelectMany(host => Enumerable.Repeat(ClientFrom($"127.0.0.{host}"), 4))
            .Select((stranger, i) => CodeOf(Post(stranger, "login/email", LogIn($"guess{i}"))))
            .ToList();
        Assert.Equal((3, 9), (wrong.Count(code => code == LoginFail), wrong.Count(code => code == TryAgain)));

        var owner = Post(ClientFrom(Owner), "login/email", LogIn(Password));
        Assert.Equal((Success, userId), (CodeOf(owner), (uint)owner["data"]!["user_id"]!));
        Assert.Equal(1L, Server.Database.Scalar("select count(*) from known_addresses"));
    }

    [Fact]
    public async Task LoginsWaitForTheirHashWithoutHoldingAPlaceThatOtherCallsNeed()
    {
        StartWith(limits =>
            limits with
            {
                MaxRequestsInFlight = 1,
                MaxQueuedRequests = 0,
                ConcurrentPasswordHashes = 1,
                MaxQueuedHashesPerAddress = 64,
                // The other caller asks as fast as it is answered, far beyond any address's own rate.
                RequestsPerAddress = new(1000, TimeSpan.FromHours(1)),
            }
        );
        // Each owner on its own address: one address's logins in parallel are counted as wrong until judged, and an
        // account's from its known addresses hash only so many at once.
        var owners = Enumerable.Range(10, 5).Select(host => ClientFrom($"127.0.0.{host}")).ToList();
        var mailboxes = Enumerable.Range(0, 5).Select(i => $"owner{i}@example.org").ToList();
        foreach (var (owner, mailbox) in owners.Zip(mailboxes))
            SignUp(owner, mailbox);
        var logins = Task.WhenAll(
            Enumerable
                .Range(0, 20)
                .Select(i =>
                    PostAsync(
                        owners[i % 5],
                        "login/email",
                        new() { ["email"] = mailboxes[i % 5], ["password"] = Password }
                    )
                )
        );

        var other = ClientFrom(Attacker);
        var statuses = new List<HttpStatusCode>();
        while (!logins.IsCompleted && statuses.Count < 1000)
        {
            using var answer = await other.GetAsync("account/email/exist?email=nobody%40example.org");
            statuses.Add(answer.StatusCode);
        }
        Assert.All(await logins.WaitAsync(TimeSpan.FromSeconds(60)), login => Assert.Equal(Success, CodeOf(login)));
        Assert.NotEmpty(statuses);
        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.OK, status));
    }

    // A crowd that tries passwords over and over on an account of its own from many addresses, each of them known to
    // the account, weighs little on each address; counted by account too, the logins beyond a few are turned away at
    // once, and the owner's to its own account from its own address is not among them.
    [Fact]
    public async Task LoginsToOneAccountFromItsKnownAddressesHashOnlyAFewAtOnceAndTheRestAreTurnedAway()
    {
        StartWith(limits =>
            limits with
            {
                MaxKnownHashesPerAccount = 1,
                ConcurrentPasswordHashes = 1,
                FreeLoginFailures = 1000,
                RequestsPerAddress = new(1000, TimeSpan.FromHours(1)),
            }
        );
        var owner = ClientFrom(Owner);
        SignUp(owner, Mailbox);
        const string Crowds = "crowd@example.org";
        var crowd = Enumerable.Range(10, 8).Select(host => ClientFrom($"127.0.0.{host}")).ToList();
        SignUp(crowd[0], Crowds);
        var login = new JsonObject { ["email"] = Crowds, ["password"] = Password };
        foreach (var caller in crowd)
            Assert.Equal(Success, CodeOf(Post(caller, "login/email", login)));

        // A right password found right lately is checked without a hash; a wrong one needs one each time.
        login["password"] = "not the password";
        var crowds = Task.WhenAll(
            Enumerable
                .Range(0, 32)
                .Select(i => PostAsync(crowd[i % crowd.Count], "login/email", login.DeepClone().AsObject()))
        );
        var owners = await PostAsync(owner, "login/email", LogIn(Password));
        var answers = (await crowds).Select(CodeOf).ToList();
        Assert.Equal(Success, CodeOf(owners));
        Assert.Contains(TryAgain, answers);
        Assert.All(answers, answer => Assert.True(answer is LoginFail or TryAgain, $"code {answer}"));
    }

    // A login turned away before its password was hashed, because the lane was full, told its caller nothing and
    // counts as no wrong password: an owner kept waiting behind a crowd's logins is not paused for it afterwards.
    [Fact]
    public async Task ALoginThatWasNeverJudgedCountsAsNoWrongPassword()
    {
        StartWith(limits =>
            limits with
            {
                ConcurrentPasswordHashes = 1,
                MaxQueuedPasswordHashes = 0,
                // Every login hashes, so that the crowd's keep the lane full.
                MaxVerifiedPasswords = 0,
                // Any wrong password would pause the owner's next login for a long while.
                FreeLoginFailures = 0,
                FirstLoginPause = TimeSpan.FromHours(1),
                RequestsPerAddress = new(100_000, TimeSpan.FromMilliseconds(1)),
            }
        );
        var userId = SignUp();
        SignUp(ClientFrom(Attacker), "crowd@example.org");
        var crowdLogin = new JsonObject { ["email"] = "crowd@example.org", ["password"] = Password }.ToJsonString();
        using var stop = new CancellationTokenSource();
        // Whatever the crowd is answered, it asks again.
        var crowd = Enumerable
            .Range(0, 4)
            .Select(_ =>
                Task.Run(async () =>
                {
                    var client = ClientFrom(Attacker);
                    while (!stop.IsCancellationRequested)
                    {
                        using var content = new StringContent(crowdLogin, Encoding.UTF8, "application/json");
                        (await client.PostAsync("login/email", content)).Dispose();
                    }
                })
            )
            .ToList();

        var owner = ClientFrom(Owner);
        var busy = false;
        for (var attempt = 0; attempt < 500 && !busy; attempt++)
            busy = CodeOf(await PostAsync(owner, "login/email", LogIn(Password))) == TryAgain;
        await stop.CancelAsync();
        await Task.WhenAll(crowd).WaitAsync(TimeSpan.FromMinutes(1));

        Assert.True(busy, "The crowd never kept the owner's login from its hash.");
        var entered = Post(owner, "login/email", LogIn(Password));
        Assert.Equal((Success, userId), (CodeOf(entered), (uint?)entered["data"]?["user_id"]));
    }

    // A login whose password was found right lately from an address that its account was entered from needs no hash;
    // a sign-up, a reset and an ask for a reset code read the account before they go on to their lanes: the reads, and
    // such a login's writes, take a turn shared out by address as the places in flight are, one at a time. Here the
    // turn is held by a call that waits for the database, which a writer of the test's own holds: the crowd's call
    // beyond the line is turned away at once, and the owner's, coming to a full line, takes the place of the crowd's
    // waiter. Sign-ups and resets come with codes that were never sent, which their lanes refuse once they are read.
    [Theory]
    [InlineData("login", TryAgain, Success)]
    [InlineData("ask", GetVerificationCodeError, Success)]
    [InlineData("reset", TryAgain, VerificationCodeError)]
    [InlineData("sign-up", TryAgain, VerificationCodeError)]
    public async Task WhatAccountCallsReadIsReadInTurnsSharedByAddressAndTheOwnerGoesBeforeTheCrowd(
        string kind,
        int turnedAway,
        int answered
    )
    {
        StartWith(limits => AmongPlayers(limits) with { MaxQueuedLookups = 1 });
        SignUp();
        const string Crowds = "crowd@example.org";
        SignUp(ClientFrom(Attacker), Crowds);
        var made = 0;
        // Connected before the database is held, and logged in once, so that the same password needs no hash.
        Func<Task<JsonObject>> Caller(string from, string mailbox)
        {
            var client = ClientFrom(from);
            var login = new JsonObject { ["email"] = mailbox, ["password"] = Password };
            Assert.Equal(Success, CodeOf(Post(client, "login/email", login)));
            var body = kind switch
            {
                "ask" => Ask(mailbox, "forgetPassword"),
                "reset" => new()
                {
                    ["email"] = mailbox,
                    ["code"] = "123456",
                    ["newPassword"] = "another1",
                },
                "sign-up" => new()
                {
                    ["email"] = $"new{made++}@example.org",
                    ["code"] = "123456",
                    ["password"] = Password,
                },
                _ => login,
            };
            var path = kind switch
            {
                "ask" => "getVerificationCode/email",
                "reset" => "forgetpsw/email",
                "sign-up" => "register/email",
                _ => "login/email",
            };
            return () => PostAsync(client, path, body.DeepClone().AsObject());
        }
        var crowd = Enumerable.Range(0, 3).Select(_ => Caller(Attacker, Crowds)).ToList();
        var owner = Caller(Owner, Mailbox);

        using var writer = new Database(Path.Combine(Server.Options.DataDirectory, "server.db"));
        writer.ExecuteScript("begin immediate");
        List<Task<JsonObject>> calls = [.. crowd.Select(call => call())];
        // The server waits 5 s for the database before it gives up: all of this takes far less.
        using (var moments = new CancellationTokenSource(TimeSpan.FromSeconds(3)))
        {
            // Whichever of the crowd's comes first takes the turn, the next waits and the last is turned away.
            await TurnedAwayAsync(calls, turnedAway, moments.Token);
            // The crowd's address, with a call in its turn, one waiting and one turned away, weighs the most.
            var owners = owner();
            calls.Add(owners);
            var shed = await TurnedAwayAsync(calls, turnedAway, moments.Token);
            Assert.NotSame(owners, shed);
        }
        writer.ExecuteScript("rollback");

        var answers = await Task.WhenAll(calls).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(answers, answer => Assert.Equal(answered, CodeOf(answer)));
    }

    // A crowd guessing wrong at an account of its own from addresses that the account was entered from is refused again
    // and again, by the pause that its wrong passwords earned or by the account's cap of hashes, and asks again at once.
    // Those refusals need nothing of the database, so they are made before the guess waits for its turn to read the
    // account: here a writer of the test's own holds the database, and they are all answered meanwhile, while the
    // owner's login waits for its turn and gets in once the writer lets go. With the cap, the crowd's one guess within
    // it waits for the database, holding the account's place.
    [Theory]
    [InlineData("paused")]
    [InlineData("capped")]
    public async Task GuessesThatWouldBeTurnedAwayAreTurnedAwayBeforeTheyWaitToReadTheirAccount(string kind)
    {
        StartWith(limits =>
            kind == "paused"
                ? AmongPlayers(limits) with
                {
                    FreeLoginFailures = 0,
                    FirstLoginPause = TimeSpan.FromHours(1),
                }
                : AmongPlayers(limits) with
                {
                    MaxKnownHashesPerAccount = 1,
                }
        );
        SignUp();
        var (crowd, logInto) = CrowdAccount(4);
        if (kind == "paused")
            foreach (var caller in crowd)
                Assert.Equal(LoginFail, CodeOf(await logInto(caller, WrongPassword)));
        // Found right, the owner's password needs no hash the next time.
        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(owner, "login/email", LogIn(Password))));

        using var writer = new Database(Path.Combine(Server.Options.DataDirectory, "server.db"));
        writer.ExecuteScript("begin immediate");
        var within = kind == "capped" ? logInto(crowd[0], WrongPassword) : null;
        // The server waits 5 s for the database before it gives up: all of this takes far less.
        using (var moments = new CancellationTokenSource(TimeSpan.FromSeconds(3)))
        {
            while (within is not null && Lookups.Counts.InUse == 0 && !moments.IsCancellationRequested)
                await Task.Delay(TimeSpan.FromMilliseconds(10));
            var guesses = Enumerable.Range(0, 12).Select(i => logInto(crowd[1 + (i % 3)], WrongPassword));
            var refused = await Task.WhenAll(guesses).WaitAsync(moments.Token);
            var expected = kind == "paused" ? "Too many wrong passwords." : "The server is busy with logins.";
            Assert.All(
                refused,
                answer =>
                    Assert.Equal(
                        (TryAgain, true),
                        (CodeOf(answer), ((string)answer["msg"]!).StartsWith(expected, StringComparison.Ordinal))
                    )
            );
        }
        var owners = PostAsync(owner, "login/email", LogIn(Password));
        writer.ExecuteScript("rollback");

        Assert.Equal(Success, CodeOf(await owners.WaitAsync(TimeSpan.FromSeconds(30))));
        if (within is not null)
            Assert.Equal(LoginFail, CodeOf(await within.WaitAsync(TimeSpan.FromSeconds(30))));
    }

    // Refused before it waits, a guess still weighs on its address in the lookups, as one turned away there: an owner
    // who logs in often, coming to a full line, takes the place of the waiter of a crowd that guesses again and again,
    // even one whose password is right. The crowd's one guess within the account's cap holds the turn, waiting for the
    // database, which a writer of the test's own holds.
    [Fact]
    public async Task GuessesRefusedBeforeTheyWaitWeighOnTheirAddressInTheLookups()
    {
        StartWith(limits => AmongPlayers(limits) with { MaxKnownHashesPerAccount = 1, MaxQueuedLookups = 1 });
        SignUp();
        var (crowd, logInto) = CrowdAccount(2);
        // Again, now from a known address, so that the password is found right from one.
        foreach (var caller in crowd)
            Assert.Equal(Success, CodeOf(await logInto(caller, Password)));
        // An owner who logs in often weighs more in the lookups than the crowd's address had there.
        var owner = ClientFrom(Owner);
        for (var i = 0; i < 4; i++)
            Assert.Equal(Success, CodeOf(Post(owner, "login/email", LogIn(Password))));

        var within = await OwnerTakesTheWaitersPlaceAsync(
            owner,
            () => logInto(crowd[0], WrongPassword),
            async () =>
            {
                for (var i = 0; i < 8; i++)
                    Assert.Equal(TryAgain, CodeOf(await logInto(crowd[1], WrongPassword)));
            },
            // Found right lately, the crowd's right password needs no place in the cap, and waits for the turn.
            () => logInto(crowd[1], Password)
        );
        Assert.Equal(LoginFail, CodeOf(within));
    }

    // A login let in weighs little in the lookups beside one refused there: an owner who logs in often, coming to a
    // full line, takes the place of the waiter of an address that some account was entered from, whose every login was
    // refused, though it had fewer of them. The turn is held by a login that waits for the database, which a writer of
    // the test's own holds.
    [Fact]
    public async Task LoginsLetInWeighLessInTheLookupsThanLoginsRefused()
    {
        StartWith(limits => AmongPlayers(limits) with { MaxQueuedLookups = 1 });
        SignUp();
        var owner = ClientFrom(Owner);
        for (var i = 0; i < 8; i++)
            Assert.Equal(Success, CodeOf(Post(owner, "login/email", LogIn(Password))));
        var crowd = ClientFrom(Attacker);
        SignUp(crowd, "crowd@example.org");
        static JsonObject MadeUp(int i) => new() { ["email"] = $"made.up{i}@example.org", ["password"] = Password };
        for (var i = 0; i < 4; i++)
            Assert.Equal(EmailAccountNotExist, CodeOf(Post(crowd, "login/email", MadeUp(i))));

        var held = await OwnerTakesTheWaitersPlaceAsync(
            owner,
            () => PostAsync(ClientFrom("127.0.0.20"), "login/email", MadeUp(10)),
            () => Task.CompletedTask,
            () => PostAsync(crowd, "login/email", MadeUp(11))
        );
        Assert.Equal(EmailAccountNotExist, CodeOf(held));
    }

    // An owner's reset, asked for and made from its own address, weighs in the lookups as a login let in does: right
    // after it, the owner, coming to a full line, takes the place of the waiter of an address that logs in to an
    // account of its own over and over, as it would have before it. Else, beside a crowd that does so from hundreds of
    // addresses, an owner who had just reset its password waited seconds behind them and was turned away.
    [Fact]
    public async Task AnOwnersResetWeighsInTheLookupsAsALoginLetInDoes()
    {
        StartWith(limits => AmongPlayers(limits) with { MaxQueuedLookups = 1 });
        SignUp();
        var owner = ClientFrom(Owner);
        var crowd = ClientFrom(Attacker);
        const string Crowds = "crowd@example.org";
        SignUp(crowd, Crowds);
        var crowdsLogin = new JsonObject { ["email"] = Crowds, ["password"] = Password };
        // What the sign-ups weighed has faded.
        clock.Advance(TimeSpan.FromMinutes(1));
        for (var i = 0; i < 8; i++)
            Assert.Equal(Success, CodeOf(Post(crowd, "login/email", crowdsLogin)));
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))));
        const string NewPassword = "a new one, 3";
        var reset = new JsonObject
        {
            ["email"] = Mailbox,
            ["code"] = NewestCode,
            ["newPassword"] = NewPassword,
        };
        Assert.Equal(Success, CodeOf(Post(owner, "forgetpsw/email", reset)));

        var held = await OwnerTakesTheWaitersPlaceAsync(
            owner,
            () =>
                PostAsync(
                    ClientFrom("127.0.0.20"),
                    "login/email",
                    new() { ["email"] = "made.up@example.org", ["password"] = Password }
                ),
            () => Task.CompletedTask,
            () => PostAsync(crowd, "login/email", crowdsLogin),
            NewPassword
        );
        Assert.Equal(EmailAccountNotExist, CodeOf(held));
    }

    // Strangers guessing at an owner's login from many addresses at once weigh on each other in the lookups, never on
    // the owner at an address that its account was entered from: coming to a line that the strangers' guesses and the
    // logins of a crowd's own accounts fill, the owner takes the place of one of theirs, as it would without the
    // strangers. Else a few hundred guessers, beside a crowd that keeps the lookups full, locked the owner out of its
    // logins, and with them of its reset. So whether they guess for the first time or again, and whether their
    // addresses are players' or not; and after a restart, when the server has not seen the owner at its login yet,
    // only that its address is a player's. One of the strangers' guesses holds the turn, waiting for the database,
    // which a writer of the test's own holds.
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    public async Task StrangersCrowdingAnOwnersLoginWeighNothingOnTheOwnersOwn(
        bool restarted,
        bool guessedBefore,
        bool strangersPlay
    )
    {
        static ServerOptions Adjust(ServerOptions options) =>
            options with
            {
                Limits = AmongPlayers(options.Limits) with { MaxQueuedLookups = 8 },
            };
        Start(Adjust);
        SignUp();
        Assert.Equal(Success, CodeOf(Post(ClientFrom(Owner), "login/email", LogIn(Password))));
        var logins = Enumerable
            .Range(0, 6)
            .Select(i => new JsonObject { ["email"] = $"crowd{i}@example.org", ["password"] = Password })
            .ToList();
        for (var i = 0; i < logins.Count; i++)
            SignUp(ClientFrom($"127.0.0.{30 + i}"), (string)logins[i]["email"]!);
        var strangers = new[] { 10, 11, 12 };
        Task<JsonObject> Guess(int host) =>
            PostAsync(ClientFrom($"127.0.0.{host}"), "login/email", LogIn(WrongPassword));
        foreach (var host in strangers)
        {
            if (strangersPlay)
                SignUp(ClientFrom($"127.0.0.{host}"), $"stranger{host}@example.org");
            if (guessedBefore)
                Assert.Equal(LoginFail, CodeOf(await Guess(host)));
        }
        if (restarted)
            Restart(Adjust);
        var owner = ClientFrom(Owner);
        var crowd = logins.Select((login, i) => (Caller: ClientFrom($"127.0.0.{30 + i}"), Login: login)).ToList();
        // What the sign-ups weighed has faded.
        clock.Advance(TimeSpan.FromMinutes(1));
        foreach (var (caller, login) in crowd)
            for (var i = 0; i < 8; i++)
                Assert.Equal(Success, CodeOf(Post(caller, "login/email", login)));

        using var writer = new Database(Path.Combine(Server.Options.DataDirectory, "server.db"));
        writer.ExecuteScript("begin immediate");
        var held = Guess(strangers[0]);
        Task<JsonObject>[] guesses;
        using (var moments = new CancellationTokenSource(TimeSpan.FromSeconds(3)))
        {
            await UntilLookupsAsync((1, 0), moments.Token);
            guesses = [Guess(strangers[1]), Guess(strangers[2])];
            await UntilLookupsAsync((1, 2), moments.Token);
            var crowds = crowd.Select(each => PostAsync(each.Caller, "login/email", each.Login)).ToList();
            await UntilLookupsAsync((1, 8), moments.Token);
            var owners = PostAsync(owner, "login/email", LogIn(Password));
            // The players' heaviest waiter goes: one of the crowd's, or of the strangers' when they are players too.
            Assert.Equal(TryAgain, CodeOf(await await Task.WhenAny([.. crowds, .. guesses]).WaitAsync(moments.Token)));
            writer.ExecuteScript("rollback");
            Assert.Equal(Success, CodeOf(await owners.WaitAsync(TimeSpan.FromSeconds(30))));
        }
        Assert.Equal(LoginFail, CodeOf(await held.WaitAsync(TimeSpan.FromSeconds(30))));
        Assert.All(await Task.WhenAll(guesses), guess => Assert.NotEqual(Success, CodeOf(guess)));
    }

    // After a restart the lookups have weighed nobody and the server has not seen whose the crowd's logins are, so its
    // first guesses from addresses known to an account of its own are as fresh there as the owner's login. They come to
    // one login from several addresses at once, and weigh on each other by it: the owner, coming to a full line, takes
    // the place of the crowd's waiter.
    [Fact]
    public async Task FirstGuessesAtOneLoginFromManyKnownAddressesGoBehindAnOwnerAfterARestart()
    {
        static ServerOptions Adjust(ServerOptions options) =>
            options with
            {
                Limits = AmongPlayers(options.Limits) with { MaxQueuedLookups = 1 },
            };
        Start(Adjust);
        SignUp();
        var (_, logInto) = CrowdAccount(2);
        Restart(Adjust);
        var crowd = Enumerable.Range(10, 2).Select(host => ClientFrom($"127.0.0.{host}")).ToList();

        var held = await OwnerTakesTheWaitersPlaceAsync(
            ClientFrom(Owner),
            () => logInto(crowd[0], WrongPassword),
            () => Task.CompletedTask,
            () => logInto(crowd[1], WrongPassword)
        );
        Assert.Equal(LoginFail, CodeOf(held));
    }

    /// <summary>
    /// While a writer of the test's own holds the database, the holder's login takes the lookups' one turn and waits
    /// there; then, after what comes between, the waiter's login waits for the turn, and the owner's login, coming to the
    /// full line, must take its place and get in once the writer lets go. Returns the holder's answer.
    /// </summary>
    /// <param name="password">The owner's password.</param>
    private async Task<JsonObject> OwnerTakesTheWaitersPlaceAsync(
        HttpClient owner,
        Func<Task<JsonObject>> holder,
        Func<Task> between,
        Func<Task<JsonObject>> waiter,
        string password = Password
    )
    {
        using var writer = new Database(Path.Combine(Server.Options.DataDirectory, "server.db"));
        writer.ExecuteScript("begin immediate");
        var held = holder();
        // The server waits 5 s for the database before it gives up: all of this takes far less.
        using (var moments = new CancellationTokenSource(TimeSpan.FromSeconds(3)))
        {
            await UntilLookupsAsync((1, 0), moments.Token);
            await between();
            var waiting = waiter();
            await UntilLookupsAsync((1, 1), moments.Token);
            var owners = PostAsync(owner, "login/email", LogIn(password));
            Assert.Equal(TryAgain, CodeOf(await waiting.WaitAsync(moments.Token)));
            writer.ExecuteScript("rollback");
            Assert.Equal(Success, CodeOf(await owners.WaitAsync(TimeSpan.FromSeconds(30))));
        }
        return await held.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>Waits until so many calls hold the lookups' turns and wait for them, for a few moments at most.</summary>
    private async Task UntilLookupsAsync((int InUse, int Waiting) counts, CancellationToken moments)
    {
        while (Lookups.Counts != counts && !moments.IsCancellationRequested)
            await Task.Delay(TimeSpan.FromMilliseconds(10));
        Assert.Equal(counts, Lookups.Counts);
    }

    private const string WrongPassword = "not the password";

    // With no founding accounts the owner reads its account in the lookups that the crowd's logins wait in, as every
    // player whose account was made after the founders' does.
    private static ServerLimits AmongPlayers(ServerLimits limits) => limits with { FoundingAccounts = 0 };

    /// <summary>
    /// An account of the crowd's own, signed up from the attacker's address and entered with its password from so many
    /// more (127.0.0.10 and on), their clients, and a login to it.
    /// </summary>
    private (List<HttpClient> Crowd, Func<HttpClient, string, Task<JsonObject>> LogInto) CrowdAccount(int addresses)
    {
        const string Crowds = "crowd@example.org";
        SignUp(ClientFrom(Attacker), Crowds);
        var crowd = Enumerable.Range(10, addresses).Select(host => ClientFrom($"127.0.0.{host}")).ToList();
        Task<JsonObject> LogInto(HttpClient caller, string password) =>
            PostAsync(caller, "login/email", new() { ["email"] = Crowds, ["password"] = password });
        foreach (var caller in crowd)
            Assert.Equal(Success, CodeOf(LogInto(caller, Password).Result));
        return (crowd, LogInto);
    }

    // A crowd that made accounts after the owner's and logs in to them over and over keeps the lookups' one turn and
    // the line behind it, here held by the test: the owner at its own address, the server's founder, reads its account
    // in a lane of its own, and logs in and asks for a reset code meanwhile, after a restart too. The crowd's next
    // login finds the line full.
    [Fact]
    public async Task TheFoundersReadTheirAccountsBesideACrowdThatHoldsTheLookups()
    {
        static ServerOptions Adjust(ServerOptions options) =>
            options with
            {
                Limits = options.Limits with { FoundingAccounts = 1, MaxQueuedLookups = 1 },
            };
        Start(Adjust);
        SignUp();
        var (_, logInto) = CrowdAccount(2);
        Restart(Adjust);
        var crowd = new[] { 10, 11 }.Select(host => ClientFrom($"127.0.0.{host}")).ToList();
        Assert.True(
            Server.KnownAddresses.IsFounder(IPAddress.Parse(Owner)),
            "The owner is no founder after a restart."
        );

        using var held = Lookups.AttemptAcquire(IPAddress.Parse(Attacker));
        Assert.True(held.IsAcquired);
        var waiting = logInto(crowd[0], Password);
        using (var moments = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
            await UntilLookupsAsync((1, 1), moments.Token);
        var owner = ClientFrom(Owner);
        var answers = await Task.WhenAll(
                PostAsync(owner, "login/email", LogIn(Password)),
                PostAsync(owner, "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))
            )
            .WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(answers, answer => Assert.Equal(Success, CodeOf(answer)));
        Assert.Equal(TryAgain, CodeOf(await logInto(crowd[1], Password).WaitAsync(TimeSpan.FromSeconds(30))));

        held.Dispose();
        Assert.Equal(Success, CodeOf(await waiting.WaitAsync(TimeSpan.FromSeconds(30))));
    }

    // The server's own players are the addresses that accounts were entered from; an account that goes takes its
    // addresses with it.
    [Fact]
    public void AnAccountsAddressIsAPlayerUntilTheAccountIsDeleted()
    {
        Start();
        var entered = SignUp(ClientFrom(Owner), Mailbox)["data"]!;
        var owner = IPAddress.Parse(Owner);
        Assert.True(Server.KnownAddresses.IsPlayer(owner));

        using var delete = new HttpRequestMessage(HttpMethod.Delete, "account");
        delete.Headers.Add("Uid", $"{(uint)entered["user_id"]!}");
        delete.Headers.TryAddWithoutValidation("Authorization", (string)entered["token"]!);
        Assert.Equal(Success, CodeOf(Envelope(ClientFrom(Owner).Send(delete))));
        Assert.False(Server.KnownAddresses.IsPlayer(owner), "The address stayed a player when its account went.");
    }

    /// <summary>The first of the calls to end, which must be turned away with the code, and is taken from them.</summary>
    private static async Task<Task<JsonObject>> TurnedAwayAsync(
        List<Task<JsonObject>> calls,
        int code,
        CancellationToken moments
    )
    {
        try
        {
            var ended = await Task.WhenAny(calls).WaitAsync(moments);
            Assert.Equal(code, CodeOf(await ended));
            calls.Remove(ended);
            return ended;
        }
        catch (OperationCanceledException)
        {
            throw new Xunit.Sdk.XunitException("No call was turned away while the turn was taken.");
        }
    }

    private void Restart(Func<ServerOptions, ServerOptions> adjust)
    {
        Task.Run(() => Server.DisposeAsync().AsTask()).Wait();
        server = null;
        Start(adjust);
    }
}

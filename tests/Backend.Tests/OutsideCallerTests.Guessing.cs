using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Tarnby.Backend.Tests;

// Guessing at an account from many addresses, and strangers between the owner and a verification code.
public sealed partial class OutsideCallerTests
{
    [Fact]
    public async Task ManyAddressesShareOneAllowanceOfWrongPasswordsWhileTheOwnerGetsIn()
    {
        Start(options =>
            options with
            {
                Limits = options.Limits with { WrongPasswordsPerAccount = new(3, TimeSpan.FromMinutes(5)) },
            }
        );
        var userId = SignUp();
        var guessers = Enumerable.Range(10, 8).Select(host => ClientFrom($"127.0.0.{host}")).ToList();

        var answers = await Task.WhenAll(
            guessers.Select((guesser, i) => PostAsync(guesser, "login/email", LogIn($"guess{i}")))
        );
        Assert.Equal(
            [TryAgain, TryAgain, TryAgain, TryAgain, TryAgain, LoginFail, LoginFail, LoginFail],
            answers.Select(CodeOf).Order()
        );
        // The client shows the wait, which the data carries.
        var held = answers.First(answer => CodeOf(answer) == TryAgain);
        Assert.Equal(300, (double)held["data"]!["wait"]!);

        var owner = Post(ClientFrom(Owner), "login/email", LogIn(Password));
        Assert.Equal((Success, userId), (CodeOf(owner), (uint)owner["data"]!["user_id"]!));

        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(LoginFail, CodeOf(Post(guessers[0], "login/email", LogIn("later"))));
        Assert.Equal(TryAgain, CodeOf(Post(guessers[1], "login/email", LogIn("later"))));
    }

    [Fact]
    public void AStrangersWrongCodesSpendNeitherTheOwnersCodeNorAFreshOne()
    {
        Start();
        var stranger = ClientFrom(Attacker);
        Assert.Equal(Success, CodeOf(Post(stranger, "getVerificationCode/email", Ask(Mailbox, "register"))));
        for (var guess = 0; guess < 6; guess++)
            Assert.Equal(VerificationCodeError, CodeOf(Post(stranger, "register/email", Register(100_000 + guess))));
        Assert.Equal(
            GetVerificationCodeError,
            CodeOf(Post(stranger, "getVerificationCode/email", Ask(Mailbox, "register")))
        );

        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "register"))));
        Assert.Equal(Success, CodeOf(Post(owner, "register/email", Register(NewestCode))));
    }

    // Nobody has the login yet, so the stranger who asked first is no more its owner than the owner, who asks later.
    [Fact]
    public void StrangersWhoSpendTheirWrongCodesDoNotKeepTheOwnerWhoAskedLaterFromSigningUp()
    {
        Start(options =>
            options with
            {
                Limits = options.Limits with { WrongCodesPerLogin = new(3, TimeSpan.FromMinutes(10)) },
            }
        );
        Assert.Equal(
            Success,
            CodeOf(Post(ClientFrom(Attacker), "getVerificationCode/email", Ask(Mailbox, "register")))
        );
        var code = NewestCode;
        var answers = Enumerable
            .Range(10, 4)
            .SelectMany(host => Enumerable.Repeat(ClientFrom($"127.0.0.{host}"), 3))
            .Select(stranger => CodeOf(Post(stranger, "register/email", Register(code ^ 1))))
            .ToList();
        Assert.Equal([.. Enumerable.Repeat(VerificationCodeError, 3), .. Enumerable.Repeat(TryAgain, 9)], answers);

        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "register"))));
        Assert.Equal(code, NewestCode);
        Assert.Equal(Success, CodeOf(Post(owner, "register/email", Register(code))));
    }

    // Asking makes an address one of the askers, who share an allowance of their own: asking from many addresses
    // buys no more judged guesses than the two allowances hold. The player who asked first, before them, reads the mail
    // as far as the server can tell: it redeems the right code whatever the others spent.
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 3 + 2)]
    public void AddressesThatAskAndGuessHaveOnlyTheTwoAllowancesOfWrongCodesTogetherAndKeepNoPlayerOut(
        bool eachAsksFirst,
        int judged
    )
    {
        StartWith(limits =>
            limits with
            {
                WrongCodesPerLogin = new(3, TimeSpan.FromMinutes(10)),
                WrongCodesFromAskersPerLogin = new(2, TimeSpan.FromMinutes(10)),
                CodeAskersPerCode = 2,
            }
        );
        var player = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(player, "getVerificationCode/email", Ask(Mailbox, "register"))));
        var code = NewestCode;
        var crowd = Enumerable.Range(10, 8).Select(host => ClientFrom($"127.0.0.{host}")).ToList();
        int AsksFrom(HttpClient caller) => CodeOf(Post(caller, "getVerificationCode/email", Ask(Mailbox, "register")));
        int GuessesFrom(HttpClient caller) => CodeOf(Post(caller, "register/email", Register(code ^ 1)));
        if (!eachAsksFirst)
            Assert.All(crowd, caller => Assert.Equal(Success, AsksFrom(caller)));
        var answers = crowd
            .Select(caller =>
            {
                if (eachAsksFirst)
                    Assert.Equal(Success, AsksFrom(caller));
                return GuessesFrom(caller);
            })
            .ToList();
        Assert.Equal(judged, answers.Count(answer => answer == VerificationCodeError));
        Assert.Equal(crowd.Count - judged, answers.Count(answer => answer == TryAgain));
        Assert.Equal(Success, CodeOf(Post(player, "register/email", Register(code))));
    }

    // An address that lets the code it asked for first go, and asks again, is the first asker of a new code: beyond the
    // few that an address has at one code, its wrong codes spend the askers' allowance, however often it starts over.
    [Fact]
    public void AnAddressThatAsksFirstAgainAndAgainHasOnlyAFewWrongCodesThatSpendNoAllowance()
    {
        StartWith(limits =>
            limits with
            {
                MaxPendingCodes = 1,
                WrongCodesPerLogin = new(1, TimeSpan.FromHours(1)),
                WrongCodesFromAskersPerLogin = new(1, TimeSpan.FromHours(1)),
                CodesPerAddress = new(1000, TimeSpan.FromHours(1)),
                RequestsPerAddress = new(1000, TimeSpan.FromHours(1)),
            }
        );
        var attacker = ClientFrom(Attacker);
        var answers = new List<int>();
        for (var round = 0; round < 4; round++)
        {
            Assert.Equal(Success, CodeOf(Post(attacker, "getVerificationCode/email", Ask(Mailbox, "register"))));
            var code = NewestCode;
            for (var guess = 0; guess < 5; guess++)
                answers.Add(CodeOf(Post(attacker, "register/email", Register(code ^ 1))));
            // The table holds one code: another login's pushes this one out.
            Assert.Equal(
                Success,
                CodeOf(Post(attacker, "getVerificationCode/email", Ask($"other{round}@example.org", "register")))
            );
        }
        Assert.Equal(5 + 1, answers.Count(answer => answer == VerificationCodeError));
        Assert.Equal(answers.Count - 6, answers.Count(answer => answer == TryAgain));
    }

    [Fact]
    public void StrangersWrongCodesCountAgainstThemAndNeverDropTheCodeThatReachedTheOwner()
    {
        Start();
        SignUp();
        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))));
        var ownersCode = NewestCode;

        // More wrong ones than any one code could bear, if they counted against it.
        for (var host = 10; host < 16; host++)
        {
            var stranger = ClientFrom($"127.0.0.{host}");
            for (var guess = 1; guess <= 6; guess++)
                Assert.Equal(
                    VerificationCodeError,
                    CodeOf(Post(stranger, "forgetpsw/email", Reset(ownersCode ^ guess)))
                );
            // Asking again buys a stranger no further guesses, and sends the owner no other code.
            Assert.Equal(
                GetVerificationCodeError,
                CodeOf(Post(stranger, "getVerificationCode/email", Ask(Mailbox, "forgetPassword")))
            );
        }
        Assert.Equal(Success, CodeOf(Post(owner, "forgetpsw/email", Reset(ownersCode))));
    }

    [Fact]
    public void StrangersTogetherHaveOnlyTheLoginsAllowanceOfWrongCodesWhileTheOwnerResetsFromItsOwnAddress()
    {
        Start(options =>
            options with
            {
                Limits = options.Limits with { WrongCodesPerLogin = new(3, TimeSpan.FromMinutes(10)) },
            }
        );
        SignUp();
        var strangers = Enumerable.Range(10, 6).Select(host => ClientFrom($"127.0.0.{host}")).ToList();
        Assert.Equal(Success, CodeOf(Post(strangers[0], "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))));
        var code = NewestCode;
        for (var i = 1; i <= 3; i++)
            Assert.Equal(VerificationCodeError, CodeOf(Post(strangers[i], "forgetpsw/email", Reset(code ^ 1))));

        // Spent: a stranger's guess is not judged, not even the right digits.
        var held = Post(strangers[4], "forgetpsw/email", Reset(code));
        Assert.Equal((TryAgain, 600.0), (CodeOf(held), (double)held["data"]!["wait"]!));

        // The owner, on the address that it signed up from, is judged whatever the strangers spent.
        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))));
        Assert.Equal(code, NewestCode);
        Assert.Equal(VerificationCodeError, CodeOf(Post(owner, "forgetpsw/email", Reset(code ^ 1))));
        Assert.Equal(Success, CodeOf(Post(owner, "forgetpsw/email", Reset(code))));

        // The refill judges a stranger's code again; the owner's may be a new device's.
        clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(Success, CodeOf(Post(strangers[5], "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))));
        Assert.Equal(Success, CodeOf(Post(strangers[5], "forgetpsw/email", Reset(NewestCode))));
    }

    // An owner on a new device, whose address the account has never seen, asks for its reset code after strangers who
    // never asked spent the login's allowance of wrong codes: asking made it one of the code's askers, whose guesses
    // spend an allowance of their own, so its right digits are judged.
    [Fact]
    public void AnOwnerOnANewDeviceResetsWithItsCodeAfterStrangersWhoNeverAskedSpentTheirAllowance()
    {
        StartWith(limits => limits with { WrongCodesPerLogin = new(3, TimeSpan.FromMinutes(10)) });
        SignUp();
        var newDevice = ClientFrom("127.0.0.30");
        Assert.Equal(Success, CodeOf(Post(newDevice, "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))));
        var code = NewestCode;
        var strangers = Enumerable.Range(10, 4).Select(host => ClientFrom($"127.0.0.{host}")).ToList();
        Assert.Equal(
            [VerificationCodeError, VerificationCodeError, VerificationCodeError, TryAgain],
            strangers.Select(stranger => CodeOf(Post(stranger, "forgetpsw/email", Reset(code ^ 1))))
        );

        Assert.Equal(Success, CodeOf(Post(newDevice, "forgetpsw/email", Reset(code))));
    }

    [Fact]
    public void ACrowdAskingForALoginsCodeMailsItOnlySoOftenAndTheOwnerResetsWithTheMailItGot()
    {
        Start();
        SignUp();
        var mailed = File.ReadLines(Outbox).Count();
        var crowd = Enumerable.Range(10, 20).Select(host => ClientFrom($"127.0.0.{host}")).ToList();
        var asks = crowd.SelectMany(stranger =>
            Enumerable
                .Range(0, 3)
                .Select(_ => Post(stranger, "getVerificationCode/email", Ask(Mailbox, "forgetPassword")))
        );
        Assert.All(asks, answer => Assert.Equal(Success, CodeOf(answer)));
        Assert.Equal(mailed + 1, File.ReadLines(Outbox).Count());
        var code = NewestCode;

        // The owner who asks again because the mail was slow is answered as ever, and the mail it has is right.
        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))));
        Assert.Equal(mailed + 1, File.ReadLines(Outbox).Count());

        // Once the mail is a while old, an ask writes it again, with the same digits.
        clock.Advance(Server.Options.Limits.CodeMailInterval);
        Assert.Equal(Success, CodeOf(Post(crowd[0], "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))));
        Assert.Equal((mailed + 2, code), (File.ReadLines(Outbox).Count(), NewestCode));
        Assert.Equal(Success, CodeOf(Post(owner, "forgetpsw/email", Reset(code))));
    }

    [Fact]
    public void ACodeWhoseMailWasSetAsideIsMailedAgainAtOnce()
    {
        StartWith(limits => limits with { MaxOutboxBytes = 200 });
        var newcomer = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(newcomer, "getVerificationCode/email", Ask(Mailbox, "register"))));
        var code = NewestCode;
        var crowd = ClientFrom(Attacker);
        for (var i = 0; File.ReadLines(Outbox).Any(line => line.Contains(Mailbox, StringComparison.Ordinal)); i++)
            Assert.Equal(Success, CodeOf(Post(crowd, "getVerificationCode/email", Ask(i))));

        Assert.Equal(Success, CodeOf(Post(newcomer, "getVerificationCode/email", Ask(Mailbox, "register"))));
        Assert.Equal(
            (true, code),
            (File.ReadLines(Outbox).Last().Contains(Mailbox, StringComparison.Ordinal), NewestCode)
        );
        Assert.Equal(Success, CodeOf(Post(newcomer, "register/email", Register(code))));
    }

    [Fact]
    public void PastTheMinutesMailsACrowdLosesItsBurstWhileAnyOtherAddressAndTheOwnerAreStillMailed()
    {
        StartWith(limits => limits with { MailsPerMinute = 3 });
        SignUp();
        var crowd = ClientFrom(Attacker);
        var asks = Enumerable.Range(0, 5).Select(i => CodeOf(Post(crowd, "getVerificationCode/email", Ask(i))));
        Assert.Equal(
            [Success, Success, GetVerificationCodeError, GetVerificationCodeError, GetVerificationCodeError],
            asks
        );

        var newcomer = ClientFrom("127.0.0.4");
        var newcomers = Enumerable
            .Range(10, 3)
            .Select(i => CodeOf(Post(newcomer, "getVerificationCode/email", Ask(i))));
        Assert.Equal([Success, Success, GetVerificationCodeError], newcomers);
        // The owner's address had its sign-up mailed this minute, and one more.
        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(20))));
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))));
        Assert.Equal(Success, CodeOf(Post(owner, "forgetpsw/email", Reset(NewestCode))));
        Assert.Equal(1 + 2 + 2 + 2, File.ReadLines(Outbox).Count());

        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(Success, CodeOf(Post(crowd, "getVerificationCode/email", Ask(2))));
    }

    // The allowances of the logins that strangers guessed at are a table with a bound of its own, however many codes
    // are pending; wrong guesses at many other logins, once at each or as many as at the one, must not give them back
    // the guesses that they have spent, though the least spent go; nor must they when the guesser asked for each code
    // after another address, and spends the askers' allowance.
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void StrangersWhoGuessAtManyOtherLoginsWinNoFreshGuessesAtTheOneTheySpent(int guessesAtEach, bool asks)
    {
        StartWith(limits =>
            limits with
            {
                WrongCodesPerLogin = new(3, TimeSpan.FromMinutes(1)),
                WrongCodesFromAskersPerLogin = new(3, TimeSpan.FromMinutes(1)),
                MaxCodeAllowances = 4,
            }
        );
        SignUp();
        var asker = ClientFrom("127.0.0.10");
        var crowd = ClientFrom("127.0.0.11");
        var guesser = ClientFrom("127.0.0.12");
        void AskAfter(HttpClient first, JsonObject ask)
        {
            Assert.Equal(Success, CodeOf(Post(first, "getVerificationCode/email", ask)));
            if (asks)
                Assert.Equal(Success, CodeOf(Post(guesser, "getVerificationCode/email", ask)));
        }
        AskAfter(asker, Ask(Mailbox, "forgetPassword"));
        var code = NewestCode;
        for (var i = 0; i < 3; i++)
            Assert.Equal(VerificationCodeError, CodeOf(Post(guesser, "forgetpsw/email", Reset(code ^ 1))));

        var others = new List<JsonObject>();
        for (var i = 0; i < 4; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            AskAfter(crowd, Ask(i));
            others.Add(
                new JsonObject
                {
                    ["email"] = $"user{i}@example.org",
                    ["code"] = NewestCode ^ 1,
                    ["password"] = Password,
                }
            );
            for (var guess = 0; guess < (i < 3 ? guessesAtEach : 1); guess++)
                Assert.Equal(VerificationCodeError, CodeOf(Post(guesser, "register/email", others[^1])));
        }

        Assert.Equal(TryAgain, CodeOf(Post(guesser, "forgetpsw/email", Reset(code))));
        // The least spent went, but what was spent on it stays spent, and comes back at the pace of any allowance.
        for (var i = guessesAtEach; i < 3; i++)
            Assert.Equal(VerificationCodeError, CodeOf(Post(guesser, "register/email", others[0])));
        Assert.Equal(TryAgain, CodeOf(Post(guesser, "register/email", others[0])));
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(VerificationCodeError, CodeOf(Post(guesser, "register/email", others[0])));
        Assert.Equal(TryAgain, CodeOf(Post(guesser, "register/email", others[0])));
    }

    [Fact]
    public void AFullTableDropsTheCodesOfTheAddressThatHoldsTheMostAndNeverTurnsAnAddressAway()
    {
        StartWith(limits => limits with { MaxPendingCodes = 4 });
        var crowd = ClientFrom(Attacker);
        var crowdsCodes = Enumerable
            .Range(0, 5)
            .Select(i =>
            {
                Assert.Equal(Success, CodeOf(Post(crowd, "getVerificationCode/email", Ask(i))));
                return NewestCode;
            })
            .ToList();

        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "register"))));
        var ownersCode = NewestCode;
        // The crowd asks on, and loses its own oldest each time.
        Assert.Equal(Success, CodeOf(Post(crowd, "getVerificationCode/email", Ask(5))));
        Assert.Equal(Success, CodeOf(Post(owner, "register/email", Register(ownersCode))));

        JsonObject CrowdSignsUp(int i) =>
            Post(
                crowd,
                "register/email",
                new()
                {
                    ["email"] = $"user{i}@example.org",
                    ["code"] = crowdsCodes[i],
                    ["password"] = Password,
                }
            );
        Assert.Equal(VerificationCodeError, CodeOf(CrowdSignsUp(2)));
        Assert.Equal(Success, CodeOf(CrowdSignsUp(3)));
    }

    // A player, whose address an account was entered from, asks a code to sign up another; addresses that ask one each
    // hold as many as it does, yet lose theirs first.
    [Fact]
    public void APlayersCodeStaysWhenAddressesThatAskOneEachFillTheTable()
    {
        StartWith(limits => limits with { MaxPendingCodes = 4 });
        SignUp();
        var player = ClientFrom(Owner);
        const string Second = "second@example.org";
        Assert.Equal(Success, CodeOf(Post(player, "getVerificationCode/email", Ask(Second, "register"))));
        var playersCode = NewestCode;

        for (var i = 0; i < 4; i++)
            Assert.Equal(Success, CodeOf(Post(ClientFrom($"127.0.0.{40 + i}"), "getVerificationCode/email", Ask(i))));

        Assert.Equal(Success, CodeOf(Post(player, "register/email", Register(playersCode, Second))));
    }

    // A crowd whose address an account was entered from holds the whole table: a newcomer's sign-up code goes in, and
    // stays while the crowd asks on, as the others hold no more than a quarter of the table.
    [Fact]
    public void APlayersCodesGoFirstWhenTheyHoldAllButAQuarterOfTheTable()
    {
        StartWith(limits => limits with { MaxPendingCodes = 4 });
        SignUp();
        var crowd = ClientFrom(Owner);
        for (var i = 0; i < 4; i++)
            Assert.Equal(Success, CodeOf(Post(crowd, "getVerificationCode/email", Ask(i))));

        var newcomer = ClientFrom("127.0.0.40");
        const string Mailbox2 = "newcomer@example.org";
        Assert.Equal(Success, CodeOf(Post(newcomer, "getVerificationCode/email", Ask(Mailbox2, "register"))));
        var newcomersCode = NewestCode;
        Assert.Equal(Success, CodeOf(Post(crowd, "getVerificationCode/email", Ask(4))));

        Assert.Equal(Success, CodeOf(Post(newcomer, "register/email", Register(newcomersCode, Mailbox2))));
    }

    // A code is one for its login, so a stranger may have asked for the owner's before the owner did.
    [Fact]
    public void TheOwnersCodeStaysWhenAStrangerWhoAskedForItFirstFillsTheTable()
    {
        StartWith(limits => limits with { MaxPendingCodes = 4 });
        SignUp();
        var crowd = ClientFrom(Attacker);
        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(crowd, "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))));
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))));
        var ownersCode = NewestCode;

        for (var i = 0; i < 4; i++)
            Assert.Equal(Success, CodeOf(Post(crowd, "getVerificationCode/email", Ask(i))));

        Assert.Equal(Success, CodeOf(Post(owner, "forgetpsw/email", Reset(ownersCode))));
    }

    // Each of a crowd's addresses holds one code, as many as the owner: the owner's is not the one to go.
    [Fact]
    public void TheOwnersCodeStaysWhenACrowdOfAddressesThatAskedOnceEachFillsTheTable()
    {
        StartWith(limits => limits with { MaxPendingCodes = 4 });
        SignUp();
        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))));
        var ownersCode = NewestCode;

        for (var i = 0; i < 6; i++)
            Assert.Equal(Success, CodeOf(Post(ClientFrom($"127.0.0.{20 + i}"), "getVerificationCode/email", Ask(i))));

        Assert.Equal(Success, CodeOf(Post(owner, "forgetpsw/email", Reset(ownersCode))));
    }

    [Fact]
    public void ACodeLastsItsLifetimeAlsoWhenTheClockIsSetBack()
    {
        Start();
        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "register"))));
        var code = NewestCode;

        clock.AdjustTime(clock.GetUtcNow() - TimeSpan.FromDays(30));
        clock.Advance(Server.Options.Limits.CodeLifetime);
        Assert.Equal(VerificationCodeError, CodeOf(Post(owner, "register/email", Register(code))));

        // And one that has lived out its lifetime is gone, with the clock as it was.
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "register"))));
        clock.Advance(Server.Options.Limits.CodeLifetime);
        Assert.Equal(VerificationCodeError, CodeOf(Post(owner, "register/email", Register(NewestCode))));
    }

    [Fact]
    public async Task TheAllowancesOfAnAddressForAccountsAndCodesRefill()
    {
        // The rate limiter keeps time by the machine's own clock.
        var period = TimeSpan.FromSeconds(1);
        Start(options =>
            options with
            {
                Limits = options.Limits with { AccountsPerAddress = new(1, period), CodesPerAddress = new(1, period) },
            }
        );
        var caller = ClientFrom(Attacker);
        var asks = new Func<int, int>[]
        {
            i => CodeOf(Get(caller, $"guest?uuid=device{i}")),
            i => CodeOf(Post(caller, "getVerificationCode/email", Ask(i))),
        };
        foreach (var ask in asks)
        {
            Assert.Equal(Success, ask(0));
            Assert.NotEqual(Success, ask(1));
            var refilled = false;
            for (var tries = 2; !refilled && tries < 100; tries++)
            {
                await Task.Delay(period / 4);
                refilled = ask(tries) == Success;
            }
            Assert.True(refilled, "The allowance never refilled.");
        }
    }

    // The code is used up in the call's transaction. When a later step of it fails, as a full disk would fail the note
    // of the address entered from, the sign-up or reset did not happen, and the code from the mail works next time.
    [Theory]
    [InlineData("register")]
    [InlineData("forgetPassword")]
    public void ACodeStaysWhenTheCallThatUsedItFails(string usage)
    {
        Start();
        var isReset = usage == "forgetPassword";
        if (isReset)
            SignUp();
        var device = ClientFrom("127.0.0.9");
        Assert.Equal(Success, CodeOf(Post(device, "getVerificationCode/email", Ask(Mailbox, usage))));
        var (path, body) = isReset ? ("forgetpsw/email", Reset(NewestCode)) : ("register/email", Register(NewestCode));

        Server.Database.ExecuteScript(
            "create trigger disk_full before insert on known_addresses begin select raise(abort, 'disk full'); end"
        );
        using var call = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        using (var failed = device.Send(call))
            Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        Server.Database.ExecuteScript("drop trigger disk_full");

        Assert.Equal(Success, CodeOf(Post(device, path, body)));
        Assert.NotEqual(Success, CodeOf(Post(device, path, body)));
    }

    // A crowd of fresh addresses, each signing up one account, fills the lane of hashes that codes let through. Each of
    // them is lighter there than an owner whose own sign-up still weighs on its address, yet the owner, resetting its
    // password from the address it signed up from, goes next, before the crowd's sign-ups that waited longer.
    [Fact]
    public async Task AnOwnersResetGoesBeforeACrowdOfFreshAddressesSigningUp()
    {
        StartWith(limits => limits with { ConcurrentCodeHashes = 1 });
        SignUp();
        var crowd = Enumerable
            .Range(10, 24)
            .Select(host => (Client: ClientFrom($"127.0.1.{host}"), Mailbox: $"crowd{host}@example.org"))
            .ToList();
        var codes = crowd
            .Select(member =>
            {
                var asked = Post(member.Client, "getVerificationCode/email", Ask(member.Mailbox, "register"));
                Assert.Equal(Success, CodeOf(asked));
                return NewestCode;
            })
            .ToList();
        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "forgetPassword"))));
        var ownersCode = NewestCode;

        var signUps = crowd
            .Select((member, i) => PostAsync(member.Client, "register/email", Register(codes[i], member.Mailbox)))
            .ToList();
        // Once one is through, the others wait in the lane.
        await Task.WhenAny(signUps);
        Assert.Equal(Success, CodeOf(await PostAsync(owner, "forgetpsw/email", Reset(ownersCode))));
        var waiting = signUps.Count(signUp => !signUp.IsCompleted);

        Assert.All(await Task.WhenAll(signUps), signedUp => Assert.Equal(Success, CodeOf(signedUp)));
        Assert.True(
            waiting >= crowd.Count / 2,
            $"Only {waiting} of the crowd's sign-ups waited behind the owner's reset."
        );
    }

    // A crowd of fresh addresses, each asking one code for a made-up e-mail, just after a newcomer asked for its own:
    // each of them holds as many codes as the newcomer, so a full table could only drop the oldest, the newcomer's. But
    // codes are made no faster than the table lets them last, so the crowd waits for its turns, and the newcomer signs
    // up with the code from its mail.
    [Fact]
    public async Task ACrowdOfFreshAddressesAskingOneCodeEachLeavesANewcomersCodeToBeUsed()
    {
        StartWith(limits =>
            limits with
            {
                MaxPendingCodes = 16,
                CodeLifetime = TimeSpan.FromSeconds(10),
                CodesPerSecond = 1,
            }
        );
        var newcomer = ClientFrom("127.0.2.1");
        Assert.Equal(Success, CodeOf(Post(newcomer, "getVerificationCode/email", Ask(Mailbox, "register"))));
        var code = NewestCode;

        var crowd = Enumerable
            .Range(10, 40)
            .Select(host =>
                PostAsync(
                    ClientFrom($"127.0.1.{host}"),
                    "getVerificationCode/email",
                    Ask($"crowd{host}@example.org", "register")
                )
            )
            .ToList();
        // Until every ask of the crowd is answered or waits for its turn: had their codes been made as fast as asked
        // for, they would have filled the table by then.
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            while (crowd.Count(ask => ask.IsCompleted) + Lanes.Codes.Counts.Waiting < crowd.Count)
                await Task.Delay(TimeSpan.FromMilliseconds(10), patience.Token);

        Assert.Equal(Success, CodeOf(await PostAsync(newcomer, "register/email", Register(code))));
    }

    private int NewestCode => int.Parse(File.ReadLines(Outbox).Last().Split(' ')[^1], CultureInfo.InvariantCulture);

    private static JsonObject Reset(int code) =>
        new()
        {
            ["email"] = Mailbox,
            ["code"] = code,
            ["newPassword"] = "a new one, 2",
        };

    private static JsonObject Register(int code, string mailbox = Mailbox) =>
        new()
        {
            ["email"] = mailbox,
            ["code"] = code,
            ["password"] = Password,
        };
}

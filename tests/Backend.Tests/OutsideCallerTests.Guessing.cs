using System.Globalization;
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

    [Fact]
    public void ACodeThatManyAddressesGuessedAtMakesWayForAFreshOne()
    {
        Start(options => options with { Limits = options.Limits with { CodeGuessesInAll = 6 } });
        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "register"))));
        var first = NewestCode;
        for (var guess = 0; guess < 6; guess++)
        {
            var stranger = ClientFrom($"127.0.0.{10 + guess}");
            Assert.Equal(VerificationCodeError, CodeOf(Post(stranger, "register/email", Register(first ^ 1))));
        }

        Assert.Equal(VerificationCodeError, CodeOf(Post(owner, "register/email", Register(first))));
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "register"))));
        Assert.Equal(Success, CodeOf(Post(owner, "register/email", Register(NewestCode))));
    }

    [Fact]
    public void ACodeLastsItsLifetimeAndAFullTableTurnsAwayOnlyNewCodes()
    {
        Start(options => options with { Limits = options.Limits with { MaxPendingCodes = 2 } });
        var owner = ClientFrom(Owner);
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "register"))));
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(1))));
        Assert.Equal(GetVerificationCodeError, CodeOf(Post(owner, "getVerificationCode/email", Ask(2))));
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(Mailbox, "register"))));

        clock.Advance(Server.Options.Limits.CodeLifetime);
        Assert.Equal(VerificationCodeError, CodeOf(Post(owner, "register/email", Register(NewestCode))));
        Assert.Equal(Success, CodeOf(Post(owner, "getVerificationCode/email", Ask(2))));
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

    private int NewestCode => int.Parse(File.ReadLines(Outbox).Last().Split(' ')[^1], CultureInfo.InvariantCulture);

    private static JsonObject Register(int code) =>
        new()
        {
            ["email"] = Mailbox,
            ["code"] = code,
            ["password"] = Password,
        };
}

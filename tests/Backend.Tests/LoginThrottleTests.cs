using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Tarnby.Server;
using Tarnby.Storage;

namespace Tarnby.Backend.Tests;

/// <summary>The throttle of password guesses, on a clock that the test sets, backwards too.</summary>
public sealed partial class LoginThrottleTests : IDisposable
{
    private const uint Account = 7;

    private readonly Clock clock = new();
    private readonly string root = Directory.CreateTempSubdirectory("tarnby-").FullName;
    private readonly Database db;

    public LoginThrottleTests()
    {
        db = new Database(Path.Combine(root, "server.db"));
        _ = new Accounts(db, new ServerOptions(root));
        for (var user = 1; user < 300; user++)
            db.Execute("insert into users values (?)", user);
    }

    public void Dispose()
    {
        db.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private static readonly ServerLimits Limits = new()
    {
        WrongPasswordsPerAccount = new(1000, TimeSpan.FromMinutes(5)),
    };

    [Fact]
    public void PausesDoubleUpToTheirCeilingAndARecordIsForgottenOnlyADayAfterItsLastPause()
    {
        var throttle = Throttle(Limits);
        var guesser = Address(3);
        for (var free = 0; free < Limits.FreeLoginFailures; free++)
            Wrong(throttle, guesser);

        var waits = new List<double>();
        for (var held = 0; held < 14; held++)
        {
            var wait = Refused(throttle, guesser);
            waits.Add(wait.TotalSeconds);
            clock.Now += wait;
            Wrong(throttle, guesser);
        }
        Assert.Equal([1, 2, 4, 8, 16, 32, 64, 128, 256, 512, 900, 900, 900, 900], waits);

        // The longest pause waited out earns no free guesses.
        clock.Now += TimeSpan.FromMinutes(15);
        Wrong(throttle, guesser);
        Assert.Equal(TimeSpan.FromMinutes(15), Refused(throttle, guesser));

        clock.Now += TimeSpan.FromMinutes(15) + Limits.ForgetLoginFailuresAfter;
        for (var free = 0; free < Limits.FreeLoginFailures; free++)
            Wrong(throttle, guesser);
        Assert.Equal(TimeSpan.FromSeconds(1), Refused(throttle, guesser));
    }

    [Fact]
    public void AClockSetBackMakesNoWaitLongerThanTheOneEarned()
    {
        var limits = Limits with { WrongPasswordsPerAccount = new(1, TimeSpan.FromMinutes(5)) };
        var throttle = Throttle(limits);
        var (known, stranger) = (Address(2), Address(3));
        throttle.Entered(Account, known, LoginOf(Account));
        for (var guess = 0; guess <= 15; guess++)
        {
            Wrong(throttle, known);
            clock.Now += TimeSpan.FromMinutes(15);
        }
        Wrong(throttle, stranger);

        clock.Now -= TimeSpan.FromDays(30);
        Assert.Equal(TimeSpan.FromMinutes(15), Refused(throttle, known));
        Assert.Equal(TimeSpan.FromMinutes(5), Refused(throttle, Address(4)));
        clock.Now += TimeSpan.FromMinutes(5);
        Wrong(throttle, Address(4));

        // And the earned one ends when it says, not when the clock is back where it was.
        clock.Now += TimeSpan.FromMinutes(10);
        Wrong(throttle, known);
    }

    [Fact]
    public void TheAddressesThatAnAccountWasNeverEnteredFromShareOneAllowanceThatRefills()
    {
        var limits = Limits with { WrongPasswordsPerAccount = new(10, TimeSpan.FromMinutes(5)) };
        var throttle = Throttle(limits);
        var owner = Address(2);
        throttle.Entered(Account, owner, LoginOf(Account));

        // Taken before the guesses are judged, so that parallel ones gain nothing.
        var outcomes = Enumerable.Range(10, 50).AsParallel().Select(host => Attempt(throttle, Address(host))).ToList();
        Assert.Equal(10, outcomes.Count(wait => wait is null));
        Assert.All(outcomes.OfType<TimeSpan>(), wait => Assert.Equal(TimeSpan.FromMinutes(5), wait));

        // The owner's address spends none of it, and a right password from elsewhere gives back what it took.
        Wrong(throttle, owner);
        Assert.Equal(TimeSpan.FromMinutes(5), Refused(throttle, Address(99)));
        clock.Now += TimeSpan.FromMinutes(5);
        var right = throttle.Begin(LoginOf(Account), Account, Address(100));
        throttle.Judged(right, isRight: true);
        Wrong(throttle, Address(101));
        Assert.NotNull(Attempt(throttle, Address(102)));

        // Now known, the right one's address is not held by the spent allowance either.
        Wrong(throttle, Address(100));
        clock.Now += TimeSpan.FromMinutes(10);
        Wrong(throttle, Address(103));
        Wrong(throttle, Address(104));
        Assert.NotNull(Attempt(throttle, Address(105)));
    }

    [Fact]
    public void TheTablesStayWithinTheirBound()
    {
        var limits = Limits with { MaxLoginRecords = 8 };
        var throttle = Throttle(limits);
        for (var host = 1; host < 100; host++)
        {
            Wrong(throttle, Address(host), account: (uint)host);
            throttle.Entered((uint)host, Address(host), LoginOf((uint)host));
        }
        var (failures, allowances, seen) = throttle.Counts;
        Assert.InRange(failures, 1, 8);
        Assert.InRange(allowances, 1, 8);
        Assert.InRange(seen, 1, 8);
    }

    // Dropping an account's allowance would give back what the strangers spent of it.
    [Fact]
    public void OneWrongPasswordAtEachOfManyAccountsPushesOutNoAllowanceThatTheStrangersSpent()
    {
        var limits = Limits with { WrongPasswordsPerAccount = new(3, TimeSpan.FromMinutes(5)), MaxLoginRecords = 8 };
        var throttle = Throttle(limits);
        for (var host = 10; host < 13; host++)
            Wrong(throttle, Address(host));
        for (var account = 100u; account < 120; account++)
            Wrong(throttle, Address(20), account);

        Assert.Equal(TimeSpan.FromMinutes(5), Refused(throttle, Address(13)));
    }

    [Fact]
    public void TheKnownAddressesAreBoundedAndTheAddressThatHoldsTheMostGivesUpFirst()
    {
        var limits = Limits with { MaxKnownLoginAddresses = 12, MaxKnownAddressesPerAccount = 3, FoundingAccounts = 0 };
        var known = new KnownAddresses(db, limits, clock);
        known.Entered(Account, Address(1));
        for (var account = 100u; account < 120; account++)
        for (var host = 0; host < 3; host++)
        {
            clock.Now += TimeSpan.FromMinutes(1);
            known.Entered(account, Address(host + 10));
        }
        Assert.InRange(known.Count, 1, 12);
        Assert.True(known.IsKnown(Account, Address(1)), "The owner lost its address to a crowd of accounts.");

        // One account keeps its newest addresses.
        for (var host = 20; host < 30; host++)
        {
            clock.Now += TimeSpan.FromMinutes(1);
            known.Entered(Account, Address(host));
        }
        Assert.Equal(
            [false, true, true, true],
            new[] { 1, 27, 28, 29 }.Select(host => known.IsKnown(Account, Address(host)))
        );
        Assert.Equal(3, Enumerable.Range(20, 10).Count(host => known.IsKnown(Account, Address(host))));
    }

    // A full account forgets the address unused longest, by its uses, not by when its row was last written: the
    // owner's address in use all along stays when its new devices come, though uses are written only to the hour.
    [Fact]
    public void AnAddressInUseIsNotForgottenForANewOneThoughItsUseIsWrittenToTheHour()
    {
        var known = new KnownAddresses(db, Limits with { MaxKnownAddressesPerAccount = 3 }, clock);
        known.Entered(Account, Address(1));
        foreach (var host in (int[])[20, 21, 22])
        {
            clock.Now += TimeSpan.FromMinutes(10);
            known.Entered(Account, Address(1));
            clock.Now += TimeSpan.FromMinutes(1);
            known.Entered(Account, Address(host));
        }
        Assert.Equal(
            [true, false, true, true],
            new[] { 1, 20, 21, 22 }.Select(host => known.IsKnown(Account, Address(host)))
        );
    }

    // An address that a device played from is a player but no owner's: a crowd's played guests, from addresses of their
    // own, push out only one another's rows, never an address that an account was entered from, and an account
    // entered from a new address pushes out a played one first, in the account and in the table.
    [Fact]
    public void AddressesPlayedFromNeverPushOutThoseThatAccountsWereEnteredFrom()
    {
        var limits = Limits with { MaxKnownLoginAddresses = 6, MaxKnownAddressesPerAccount = 3 };
        var known = new KnownAddresses(db, limits, clock);
        known.Entered(Account, Address(1));
        known.Played(Account, Address(2));
        Assert.Equal([true, false], new[] { 1, 2 }.Select(host => known.IsKnown(Account, Address(host))));
        Assert.True(known.IsPlayer(Address(2)), "An address played from is no player.");

        for (var host = 0; host < 30; host++)
        {
            clock.Now += TimeSpan.FromMinutes(1);
            known.Played((uint)(100 + host / 3), Address(host + 10));
        }
        Assert.Equal(6, known.Count);
        Assert.True(known.IsKnown(Account, Address(1)), "The crowd's played guests pushed out the owner's address.");
        Assert.True(known.IsPlayer(Address(39)), "The newest address played from is no player.");

        clock.Now += TimeSpan.FromMinutes(1);
        known.Entered(200, Address(50));
        Assert.Equal(6, known.Count);
        Assert.Equal(
            [true, true],
            new[] { (Account, 1), (200u, 50) }.Select(at => known.IsKnown(at.Item1, Address(at.Item2)))
        );

        // A full account forgets the address it played from first, and plays from no new one in place of one entered.
        known.Entered(Account, Address(3));
        known.Entered(Account, Address(4));
        Assert.False(known.IsPlayer(Address(2)), "The account kept its played address over one entered from.");
        known.Played(Account, Address(5));
        Assert.Equal([true, true, true], new[] { 1, 3, 4 }.Select(host => known.IsKnown(Account, Address(host))));
        Assert.False(known.IsPlayer(Address(5)), "A played address took the place of one entered from.");

        // The address played from becomes known once the account is entered from it.
        known.Played(201, Address(60));
        known.Entered(201, Address(60));
        Assert.True(known.IsKnown(201, Address(60)), "A password from an address played from did not make it known.");
    }

    // The players, whom the server serves first under a crowd, are the addresses that have rows, read again at a
    // restart: an address whose rows went, with the account's newer addresses or with the account, is none.
    [Fact]
    public void ThePlayersAreTheAddressesThatAccountsWereEnteredFromAlsoAfterARestart()
    {
        var limits = Limits with { MaxKnownLoginAddresses = 3, MaxKnownAddressesPerAccount = 1 };
        var known = new KnownAddresses(db, limits, clock);
        Assert.False(known.IsPlayer(Address(1)));
        known.Entered(Account, Address(1));
        Assert.True(new KnownAddresses(db, limits, clock).IsPlayer(Address(1)), "A restart forgot the player.");

        clock.Now += TimeSpan.FromMinutes(1);
        known.Entered(Account, Address(2));
        known.Entered(100, Address(100));
        Assert.Equal([false, true, true], new[] { 1, 2, 100 }.Select(host => known.IsPlayer(Address(host))));

        db.Execute("delete from users where id = ?", 100);
        known.Recount();
        Assert.False(known.IsPlayer(Address(100)), "The address stayed a player when its account went.");
    }

    // The founders are the addresses that the first accounts to be entered with a password or a code were entered from
    // most lately, read again at a restart: an account only played from is none, nor is one entered after them, until
    // one of theirs goes, whatever its number; a row rolled back takes its founder with it.
    [Fact]
    public void TheFoundersAreTheFirstAccountsAddressesEnteredFromMostLately()
    {
        var limits = Limits with { FoundingAccounts = 2, FounderAddressesPerAccount = 2 };
        var known = new KnownAddresses(db, limits, clock);
        string Founders(KnownAddresses addresses) =>
            string.Concat(Enumerable.Range(1, 6).Select(host => addresses.IsFounder(Address(host)) ? '1' : '0'));
        foreach (var host in (int[])[1, 2, 3])
        {
            clock.Now += TimeSpan.FromHours(2);
            known.Entered(50, Address(host));
        }
        known.Played(45, Address(4));
        known.Entered(40, Address(5));
        known.Entered(30, Address(6));
        Assert.Equal("011010", Founders(known));
        Assert.Equal("011010", Founders(new KnownAddresses(db, limits, clock)));
        // A server that kept no order of the accounts' first entries finds it in the order that the rows were written.
        db.Execute("drop table account_entries");
        Assert.Equal("011010", Founders(new KnownAddresses(db, limits, clock)));

        // Used again, the oldest address is among the latest once more.
        clock.Now += TimeSpan.FromHours(2);
        known.Entered(50, Address(1));
        Assert.Equal("101010", Founders(known));

        db.Execute("delete from users where id = ?", 40);
        known.Recount();
        Assert.Equal("101001", Founders(known));

        Assert.Throws<InvalidOperationException>(() =>
            db.Transaction(() =>
            {
                known.Entered(5, Address(2));
                known.Entered(30, Address(4));
                Assert.Equal("101101", Founders(known));
                throw new InvalidOperationException("The call failed.");
            })
        );
        Assert.Equal("101001", Founders(known));
        Assert.Equal("000000", Founders(new KnownAddresses(db, limits with { FoundingAccounts = 0 }, clock)));
    }

    // A full table makes room among the others' rows, whichever address was used longest ago: a crowd that spreads
    // its accounts one row an address, each newer than the owner's last visit, pushes out its own, not the owner's.
    // Rows of its own kind are all that a played address may push out, and the founders' are none of those.
    [Fact]
    public void AFullTableKeepsTheFoundersRowsThoughTheirAddressesWereUsedLongestAgo()
    {
        var limits = Limits with { FoundingAccounts = 1, MaxKnownLoginAddresses = 6 };
        var known = new KnownAddresses(db, limits, clock);
        known.Entered(50, Address(1));
        known.Played(50, Address(2));
        for (var host = 10; host < 30; host++)
        {
            clock.Now += TimeSpan.FromHours(2);
            known.Entered((uint)(100 + host), Address(host));
        }
        Assert.Equal(6, known.Count);
        Assert.True(known.IsKnown(50, Address(1)), "The crowd's accounts pushed out the founder's address.");
        Assert.True(known.IsPlayer(Address(2)), "The crowd's accounts pushed out the address the founder played from.");
        Assert.True(known.IsKnown(129, Address(29)), "The crowd's newest account was not entered.");

        known.Played(200, Address(40));
        Assert.False(known.IsPlayer(Address(40)), "A played address took the place of an entered or founder's one.");
    }

    // The bounds of the account's rows let the owner's first address go, for its newer ones: the owner stays the
    // founder, and once it enters from that address again, the address is a founder's, a restart after too.
    [Fact]
    public void AnOwnerWhoseFirstAddressTheBoundsForgotStaysTheFounder()
    {
        var limits = Limits with { FoundingAccounts = 1, MaxKnownAddressesPerAccount = 2 };
        var known = new KnownAddresses(db, limits, clock);
        known.Entered(50, Address(1));
        for (var host = 10; host < 17; host++)
        {
            clock.Now += TimeSpan.FromHours(2);
            known.Entered((uint)(100 + host), Address(host));
        }
        foreach (var host in (int[])[2, 3])
        {
            clock.Now += TimeSpan.FromHours(2);
            known.Entered(50, Address(host));
        }
        Assert.False(known.IsKnown(50, Address(1)), "The bounds kept the owner's first address.");

        clock.Now += TimeSpan.FromHours(2);
        known.Entered(50, Address(1));
        foreach (var addresses in new[] { known, new KnownAddresses(db, limits, clock) })
        {
            Assert.True(addresses.IsFounder(Address(1)), "The owner is no founder.");
            Assert.DoesNotContain(Enumerable.Range(10, 7), host => addresses.IsFounder(Address(host)));
        }
    }

    // A call's transaction that fails after the account was entered, or after its user went, leaves the rows as they
    // were, and the players with them.
    [Fact]
    public void ATransactionRolledBackLeavesThePlayersAsItsRows()
    {
        var known = new KnownAddresses(db, Limits, clock);
        known.Entered(100, Address(100));
        Assert.Throws<InvalidOperationException>(() =>
            db.Transaction(() =>
            {
                known.Entered(Account, Address(1));
                db.Execute("delete from users where id = ?", 100);
                known.Recount();
                Assert.Equal([true, false], new[] { 1, 100 }.Select(host => known.IsPlayer(Address(host))));
                throw new InvalidOperationException("The call failed.");
            })
        );
        Assert.Equal([false, true], new[] { 1, 100 }.Select(host => known.IsPlayer(Address(host))));
        Assert.Equal(
            [false, true],
            new[] { 1, 100 }.Select(host => new KnownAddresses(db, Limits, clock).IsPlayer(Address(host)))
        );
    }

    // A guess reads whether the account knows its address while a sign-up, in its transaction, makes an address known:
    // neither may wait for what the other holds.
    [Fact]
    public async Task GuessesGoOnBesideAddressesMadeKnownInTransactions()
    {
        var throttle = Throttle(Limits);
        var guessing = Task.Run(() =>
        {
            for (var guess = 0; guess < 2000; guess++)
                try
                {
                    Wrong(throttle, Address(guess));
                }
                catch (WebRefusal) { }
        });
        var entering = Task.Run(() =>
        {
            for (var entry = 0; entry < 2000; entry++)
                db.Transaction(() => throttle.Entered(Account, Address(entry + 1), LoginOf(Account)));
        });
        await Task.WhenAll(guessing, entering).WaitAsync(TimeSpan.FromSeconds(60));
    }

    private LoginThrottle Throttle(ServerLimits limits) =>
        new(new ServerOptions("unused") { Time = clock, Limits = limits }, new KnownAddresses(db, limits, clock));

    private static Login LoginOf(uint account) => new(LoginKind.Email, $"user{account}@example.org");

    private static IPAddress Address(int host) => IPAddress.Parse($"127.0.0.{host % 250 + 2}");

    private static void Wrong(LoginThrottle throttle, IPAddress from, uint account = Account) =>
        throttle.Judged(throttle.Begin(LoginOf(account), account, from), isRight: false);

    private static TimeSpan Refused(LoginThrottle throttle, IPAddress from) =>
        Attempt(throttle, from) ?? throw new Xunit.Sdk.XunitException($"A guess from {from} was let through.");

    /// <summary>Null when the guess was let through (and judged wrong); else the wait that the refusal names.</summary>
    private static TimeSpan? Attempt(LoginThrottle throttle, IPAddress from)
    {
        try
        {
            Wrong(throttle, from);
            return null;
        }
        catch (WebRefusal refusal)
        {
            Assert.Equal(WebCode.TryAgain, refusal.Code);
            var seconds = Seconds().Match(refusal.Reason!).Groups[1].Value;
            return TimeSpan.FromSeconds(int.Parse(seconds, CultureInfo.InvariantCulture));
        }
    }

    [GeneratedRegex(@"Try again in (\d+) s\.")]
    private static partial Regex Seconds();

    private sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }
}

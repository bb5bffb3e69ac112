using System.Net;
using Microsoft.Extensions.Time.Testing;
using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>How many password hashes run at once in each lane, and whose turn is next.</summary>
public sealed class PasswordTurnTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Moment = TimeSpan.FromMilliseconds(300);
    private static readonly IPAddress Crowd = IPAddress.Parse("127.0.0.3");

    // Logins to accounts of a crowd's own hold up no sign-up or reset, and guesses hold up neither.
    [Theory]
    [InlineData(HashLane.Known, 3)]
    [InlineData(HashLane.Guess, 1)]
    [InlineData(HashLane.Code, 2)]
    [InlineData(HashLane.Founders, 1)]
    public async Task EachLaneRunsNoMoreHashesAtOnceThanItsCapAndNoneWaitsForAnother(HashLane lane, int cap)
    {
        var passwords = new Passwords(
            new ServerLimits
            {
                ConcurrentPasswordHashes = 3,
                ConcurrentGuessHashes = 1,
                ConcurrentCodeHashes = 2,
            }
        );
        using var hashes = new HeldHashes(passwords, lane);
        var running = Enumerable.Range(0, cap + 1).Select(_ => hashes.Start(Crowd)).ToList();

        for (var turn = 0; turn < cap; turn++)
            Assert.True(await hashes.Started.WaitAsync(Patience));
        Assert.False(await hashes.Started.WaitAsync(Moment), "A hash ran beyond the cap.");
        foreach (var other in Enum.GetValues<HashLane>().Where(other => other != lane))
            Assert.True(
                await passwords.InTurnAsync(other, Crowd, () => true, CancellationToken.None).WaitAsync(Patience)
            );

        hashes.Release.Set();
        Assert.All(await Task.WhenAll(running).WaitAsync(Patience), Assert.True);
    }

    // After a start, a crowd that logs in to accounts of its own fills the known lane, and one signing up with the codes
    // it reads fills the codes' lane: a founder's logins, sign-ups and resets hash beside them. Its guesses at accounts
    // that never knew its address wait with the others'.
    [Theory]
    [InlineData(HashLane.Known, true)]
    [InlineData(HashLane.Code, true)]
    [InlineData(HashLane.Guess, false)]
    public async Task AFoundersHashesButForGuessesGoBesideACrowdThatFillsTheLanes(HashLane lane, bool beside)
    {
        var founder = IPAddress.Parse("127.0.0.2");
        var passwords = new Passwords(
            new ServerLimits
            {
                ConcurrentPasswordHashes = 1,
                ConcurrentGuessHashes = 1,
                ConcurrentCodeHashes = 1,
            },
            isFounder: founder.Equals
        );
        using var hashes = new HeldHashes(passwords, lane);
        var crowds = hashes.Start(Crowd, account: 1);
        Assert.True(await hashes.Started.WaitAsync(Patience));

        var founders = passwords.InTurnAsync(lane, founder, () => true, CancellationToken.None, account: 1);
        Assert.Equal(beside, await Task.WhenAny(founders, Task.Delay(beside ? Patience : Moment)) == founders);
        hashes.Release.Set();
        Assert.True(await crowds.WaitAsync(Patience));
        Assert.True(await founders.WaitAsync(Patience));
    }

    [Theory]
    [InlineData(HashLane.Known)]
    [InlineData(HashLane.Guess)]
    [InlineData(HashLane.Code)]
    public async Task AnAddressThatWaitsWithOneHashGoesBeforeOneThatWaitsWithManyAndTheHeaviestIsShed(HashLane lane)
    {
        var limits = new ServerLimits
        {
            ConcurrentPasswordHashes = 1,
            ConcurrentGuessHashes = 1,
            ConcurrentCodeHashes = 1,
            MaxQueuedHashesPerAddress = 4,
            MaxQueuedPasswordHashes = 5,
            MaxQueuedGuessHashes = 5,
            MaxQueuedCodeHashes = 5,
        };
        var passwords = new Passwords(limits);
        using var hashes = new HeldHashes(passwords, lane);
        var crowd = Enumerable.Range(0, 5).Select(_ => hashes.Start(Crowd)).ToList();
        await WaitUntil(() => passwords.Counts(lane) == (1, 4));

        // Beyond its share the crowd is turned away at once.
        var beyond = await Assert.ThrowsAsync<WebRefusal>(() => hashes.Start(Crowd));
        Assert.Equal(WebCode.TryAgain, beyond.Code);

        var others = Enumerable.Range(10, 2).Select(host => IPAddress.Parse($"127.0.0.{host}")).ToList();
        var first = hashes.Start(others[0]);
        await WaitUntil(() => passwords.Counts(lane) == (1, 5));
        // All places are taken: the crowd gives up its newest for the newcomer, which holds fewer.
        var second = hashes.Start(others[1]);
        await WaitUntil(() => crowd.Count(task => task.IsFaulted) == 1);
        var shed = await Assert.ThrowsAsync<WebRefusal>(() => crowd.Single(task => task.IsFaulted));
        Assert.Equal(WebCode.TryAgain, shed.Code);

        hashes.Release.Set();
        await Task.WhenAll(crowd.Where(task => !task.IsFaulted).Append(first).Append(second)).WaitAsync(Patience);
        var order = hashes.Order;
        Assert.Equal([Crowd, Crowd, Crowd, Crowd], order.Take(1).Concat(order.Skip(3)));
        Assert.Equal(others.ToHashSet(), order.Skip(1).Take(2).ToHashSet());
    }

    // Logins from addresses that their accounts were never entered from, each from an address of its own, to two
    // accounts of a crowd's own, fill the queue: an owner logging in to its account from a new address sheds one of
    // the crowd's, and goes first.
    [Fact]
    public async Task GuessesAreWeighedByAccountSoAnOwnerOnANewAddressGoesBeforeACrowdOnFreshOnes()
    {
        var passwords = new Passwords(new ServerLimits { ConcurrentGuessHashes = 1, MaxQueuedGuessHashes = 4 });
        using var hashes = new HeldHashes(passwords, HashLane.Guess);
        var crowd = Enumerable
            .Range(0, 5)
            .Select(i => hashes.Start(IPAddress.Parse($"127.0.1.{i + 1}"), account: 100 + (uint)(i % 2)))
            .ToList();
        await WaitUntil(() => passwords.Counts(HashLane.Guess) == (1, 4));

        var owner = IPAddress.Parse("127.0.0.10");
        var owners = hashes.Start(owner, account: 7);
        await WaitUntil(() => crowd.Count(task => task.IsFaulted) == 1);
        hashes.Release.Set();
        await Task.WhenAll(crowd.Where(task => !task.IsFaulted).Append(owners)).WaitAsync(Patience);
        Assert.Equal(owner, hashes.Order[1]);
    }

    // After a start every address is as fresh in the lane as the owner's: a crowd's logins from addresses known to an
    // account of its own, each address with one, weigh on each other by their account, and the owner's login to its
    // own account goes next, before the crowd's that waited longer.
    [Fact]
    public async Task LoginsToOneAccountFromManyKnownAddressesAtOnceGoBehindAnOwnersOwn()
    {
        var passwords = new Passwords(new ServerLimits { ConcurrentPasswordHashes = 1 });
        using var hashes = new HeldHashes(passwords, HashLane.Known);
        List<Task<bool>> crowd = [];
        for (var i = 0; i < 4; i++)
        {
            crowd.Add(hashes.Start(IPAddress.Parse($"127.0.1.{i + 1}"), account: 100));
            await WaitUntil(() => passwords.Counts(HashLane.Known) == (1, i));
        }

        var owner = IPAddress.Parse("127.0.0.10");
        var owners = hashes.Start(owner, account: 7);
        await WaitUntil(() => passwords.Counts(HashLane.Known) == (1, 4));
        hashes.Release.Set();
        Assert.All(await Task.WhenAll(crowd.Append(owners)).WaitAsync(Patience), Assert.True);
        Assert.Equal(owner, hashes.Order[1]);
    }

    // Logins from known addresses with the same password for one account, overlapping while the lane is busy, wait for
    // one hash and share its verdict, so that an owner whose logins overlap holds one place in the lane; another
    // password has a hash of its own, and when the login that hashes gives up, one of those that waited for it takes its
    // place for the others.
    [Fact]
    public async Task OverlappingLoginsWithTheSamePasswordWaitForOneHash()
    {
        var passwords = new Passwords(new ServerLimits { ConcurrentPasswordHashes = 1 });
        var hash = await passwords.HashAsync("the password", Crowd, CancellationToken.None);
        using var known = new HeldHashes(passwords, HashLane.Known);
        var holding = known.Start(IPAddress.Parse("127.0.0.4"));
        Assert.True(await known.Started.WaitAsync(Patience));

        Task<bool> LogIn(string password, int host, CancellationToken aborted = default) =>
            passwords.VerifyAsync(7, hash, password, isGuess: false, IPAddress.Parse($"127.0.0.{host}"), aborted);
        using var givesUp = new CancellationTokenSource();
        var first = LogIn("the password", 10, givesUp.Token);
        await WaitUntil(() => passwords.Counts(HashLane.Known) == (1, 1));
        var logins = new[] { LogIn("the password", 10), LogIn("the password", 11), LogIn("not the password", 12) };
        await WaitUntil(() => passwords.Counts(HashLane.Known) == (1, 2));
        await Task.Delay(Moment);
        Assert.Equal((1, 2), passwords.Counts(HashLane.Known));

        await givesUp.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first.WaitAsync(Patience));
        await WaitUntil(() => passwords.Counts(HashLane.Known) == (1, 2));
        await Task.Delay(Moment);
        Assert.Equal((1, 2), passwords.Counts(HashLane.Known));
        known.Release.Set();
        var judged = await Task.WhenAll(logins).WaitAsync(Patience);
        Assert.Equal([true, true, false], judged);
        Assert.True(await holding.WaitAsync(Patience));
    }

    // One address guesses at many accounts, each as light as an owner's: it holds no more than its cap of the lane.
    [Fact]
    public async Task AnAddressHoldsOnlySoManyGuessesWhateverTheirAccounts()
    {
        var limits = new ServerLimits
        {
            ConcurrentGuessHashes = 1,
            MaxQueuedHashesPerAddress = 2,
            MaxQueuedGuessHashes = 16,
        };
        var passwords = new Passwords(limits);
        using var hashes = new HeldHashes(passwords, HashLane.Guess);
        var held = Enumerable.Range(0, 3).Select(i => hashes.Start(Crowd, account: 100 + (uint)i)).ToList();
        await WaitUntil(() => passwords.Counts(HashLane.Guess) == (1, 2));

        var beyond = await Assert.ThrowsAsync<WebRefusal>(() => hashes.Start(Crowd, account: 200));
        Assert.Equal(WebCode.TryAgain, beyond.Code);
        var owners = hashes.Start(IPAddress.Parse("127.0.0.10"), account: 7);
        await WaitUntil(() => passwords.Counts(HashLane.Guess) == (1, 3));
        hashes.Release.Set();
        Assert.All(await Task.WhenAll(held.Append(owners)).WaitAsync(Patience), Assert.True);
    }

    private static uint AccountOf(IPAddress address) => address.GetAddressBytes()[^1];

    private static async Task WaitUntil(Func<bool> condition)
    {
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); !condition(); await Task.Delay(10))
            if (waited.Elapsed > Patience)
                throw new TimeoutException($"Still false after {Patience.TotalSeconds} s.");
    }

    [Fact]
    public async Task AnAddressThatHoldsFewerTurnsGoesFirstEvenIfItWasServedMoreLately()
    {
        var passwords = new Passwords(new ServerLimits { ConcurrentPasswordHashes = 1 });
        var (lately, crowd) = (IPAddress.Parse("127.0.0.10"), IPAddress.Parse("127.0.0.11"));
        using var turn = new SemaphoreSlim(0);
        var order = new List<IPAddress>();
        Task<bool> Hash(IPAddress from) =>
            Task.Run(() =>
                passwords.InTurnAsync(
                    HashLane.Known,
                    from,
                    () =>
                    {
                        lock (order)
                            order.Add(from);
                        return turn.Wait(Patience);
                    },
                    CancellationToken.None
                )
            );

        var running = Hash(lately);
        await WaitUntil(() => passwords.Counts(HashLane.Known) == (1, 0));
        var crowds = new[] { Hash(crowd), Hash(crowd) };
        await WaitUntil(() => passwords.Counts(HashLane.Known) == (1, 2));
        var again = Hash(lately);
        await WaitUntil(() => passwords.Counts(HashLane.Known) == (1, 3));

        turn.Release(4);
        await Task.WhenAll(crowds.Append(running).Append(again)).WaitAsync(Patience);
        Assert.Equal([lately, lately, crowd, crowd], order);
    }

    // A crowd too large for every address to have had a turn yet: an address that asks for more than it may wait for
    // is turned away, or gives up waiting, and that weighs on it like a turn, so a newcomer goes before it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnAddressTurnedAwayOrThatGaveUpWaitingGoesBehindANewcomerThatAsksForAsMuch(bool gaveUp)
    {
        var limits = new ServerLimits { ConcurrentPasswordHashes = 1, MaxQueuedHashesPerAddress = gaveUp ? 2 : 1 };
        var passwords = new Passwords(limits);
        using var hashes = new HeldHashes(passwords, HashLane.Known);
        var (first, newcomer) = (IPAddress.Parse("127.0.0.10"), IPAddress.Parse("127.0.0.11"));
        var running = hashes.Start(first);
        Assert.True(await hashes.Started.WaitAsync(Patience));
        var crowd = hashes.Start(Crowd);
        await WaitUntil(() => passwords.Counts(HashLane.Known) == (1, 1));
        if (gaveUp)
        {
            using var hangUp = new CancellationTokenSource();
            var leaving = passwords.InTurnAsync(HashLane.Known, Crowd, () => true, hangUp.Token);
            await WaitUntil(() => passwords.Counts(HashLane.Known) == (1, 2));
            await hangUp.CancelAsync();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => leaving.WaitAsync(Patience));
        }
        else
        {
            var beyond = await Assert.ThrowsAsync<WebRefusal>(() => hashes.Start(Crowd));
            Assert.Equal(WebCode.TryAgain, beyond.Code);
        }
        var light = hashes.Start(newcomer);
        await WaitUntil(() => passwords.Counts(HashLane.Known) == (1, 2));

        hashes.Release.Set();
        await Task.WhenAll(running, crowd, light).WaitAsync(Patience);
        Assert.Equal([first, newcomer, Crowd], hashes.Order);
    }

    [Fact]
    public async Task AGuessThatGivesUpWhileItWaitsLeavesItsPlace()
    {
        var limits = new ServerLimits { ConcurrentGuessHashes = 1, MaxQueuedGuessHashes = 1 };
        var passwords = new Passwords(limits);
        using var hashes = new HeldHashes(passwords, HashLane.Guess);
        var running = hashes.Start(Crowd);
        Assert.True(await hashes.Started.WaitAsync(Patience));

        using var hangUp = new CancellationTokenSource();
        var waiting = passwords.InTurnAsync(HashLane.Guess, IPAddress.Parse("127.0.0.10"), () => true, hangUp.Token);
        await hangUp.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting.WaitAsync(Patience));

        var next = hashes.Start(IPAddress.Parse("127.0.0.11"));
        hashes.Release.Set();
        var served = await Task.WhenAll(running, next).WaitAsync(Patience);
        Assert.Equal([true, true], served);
    }

    // A device logs in to its account from a known address again and again, as a crowd does to its own: once its
    // password was found right, the same password is checked without a hash, whatever holds the lane, while a wrong
    // one, a changed password, a guess from elsewhere, or the same password once ten minutes have passed, still waits
    // for a hash.
    [Fact]
    public async Task ARightPasswordFoundRightLatelyFromAKnownAddressIsCheckedWithoutAHash()
    {
        var clock = new FakeTimeProvider();
        var passwords = new Passwords(
            new ServerLimits { ConcurrentPasswordHashes = 1, ConcurrentGuessHashes = 1 },
            clock
        );
        var hash = await passwords.HashAsync("the password", Crowd, CancellationToken.None);
        Task<bool> LogIn(string password, bool isGuess = false, string? stored = null) =>
            passwords.VerifyAsync(7, stored ?? hash, password, isGuess, Crowd, CancellationToken.None);
        Assert.True(await LogIn("the password").WaitAsync(Patience));

        using var known = new HeldHashes(passwords, HashLane.Known);
        var holding = known.Start(IPAddress.Parse("127.0.0.4"));
        Assert.True(await known.Started.WaitAsync(Patience));
        using var guesses = new HeldHashes(passwords, HashLane.Guess);
        var guessing = guesses.Start(IPAddress.Parse("127.0.0.5"));
        Assert.True(await guesses.Started.WaitAsync(Patience));

        Assert.True(await LogIn("the password").WaitAsync(Patience));
        var changed = await passwords.HashAsync("the password", Crowd, CancellationToken.None);
        var waiting = new[]
        {
            LogIn("not the password"),
            LogIn("the password", stored: changed),
            LogIn("the password", isGuess: true),
        }.ToList();
        clock.Advance(TimeSpan.FromMinutes(10));
        waiting.Add(LogIn("the password"));
        await Task.Delay(Moment);
        Assert.All(waiting, login => Assert.False(login.IsCompleted, "A login was checked without its hash."));

        known.Release.Set();
        guesses.Release.Set();
        var judged = await Task.WhenAll(waiting).WaitAsync(Patience);
        Assert.Equal([false, true, true, true], judged);
        await Task.WhenAll(holding, guessing).WaitAsync(Patience);
    }

    // A crowd signs up over and over from addresses that its accounts made players, beside fresh addresses of its own
    // that sign up for the first time, and fills the lane of code hashes: a new player's sign-up, as light as the
    // fresh ones, sheds one of the crowd's players, which have had more hashes lately than a household's; a household
    // player that has had a few still goes first.
    [Fact]
    public async Task ANewcomerShedsACrowdsPlayerThatHadMoreCodeHashesLatelyThanAHousehold()
    {
        var limits = new ServerLimits { ConcurrentCodeHashes = 1, MaxQueuedCodeHashes = 9 };
        var crowdsPlayers = Enumerable.Range(1, 4).Select(host => IPAddress.Parse($"127.0.1.{host}")).ToList();
        var household = IPAddress.Parse("127.0.0.30");
        var passwords = new Passwords(
            limits,
            new FakeTimeProvider(),
            address => address.Equals(household) || crowdsPlayers.Contains(address)
        );
        foreach (var player in crowdsPlayers)
            for (var signUp = 0; signUp < 6; signUp++)
                Assert.True(await passwords.InTurnAsync(HashLane.Code, player, () => true, CancellationToken.None));
        for (var signUp = 0; signUp < 2; signUp++)
            Assert.True(await passwords.InTurnAsync(HashLane.Code, household, () => true, CancellationToken.None));
        using var hashes = new HeldHashes(passwords, HashLane.Code);
        var running = hashes.Start(IPAddress.Parse("127.0.0.9"));
        Assert.True(await hashes.Started.WaitAsync(Patience));
        var crowd = crowdsPlayers.Select(player => hashes.Start(player)).ToList();
        crowd.AddRange(Enumerable.Range(1, 4).Select(host => hashes.Start(IPAddress.Parse($"127.0.2.{host}"))));
        var households = hashes.Start(household);
        await WaitUntil(() => passwords.Counts(HashLane.Code) == (1, 9));

        var newcomer = hashes.Start(IPAddress.Parse("127.0.0.20"));
        await WaitUntil(() => newcomer.IsCompleted || crowd.Any(task => task.IsFaulted));
        Assert.False(newcomer.IsFaulted, "The new player's sign-up was turned away.");
        var shed = crowd.Single(task => task.IsFaulted);
        Assert.Contains(crowd.IndexOf(shed), Enumerable.Range(0, crowdsPlayers.Count));

        hashes.Release.Set();
        await Task.WhenAll(crowd.Where(task => !task.IsFaulted).Append(running).Append(households).Append(newcomer))
            .WaitAsync(Patience);
        Assert.Equal(household, hashes.Order[1]);
    }

    /// <summary>Hashes that each hold their turn until released, noting whose they were in the order they ran.</summary>
    private sealed class HeldHashes(Passwords passwords, HashLane lane) : IDisposable
    {
        private readonly List<IPAddress> order = [];

        public SemaphoreSlim Started { get; } = new(0);
        public ManualResetEventSlim Release { get; } = new();

        public IReadOnlyList<IPAddress> Order
        {
            get
            {
                lock (order)
                    return [.. order];
            }
        }

        /// <param name="account">The account guessed at; by default, one of the address's own.</param>
        public Task<bool> Start(IPAddress from, uint? account = null) =>
            Task.Run(() =>
                passwords.InTurnAsync(
                    lane,
                    from,
                    () =>
                    {
                        lock (order)
                            order.Add(from);
                        Started.Release();
                        return Release.Wait(Patience);
                    },
                    CancellationToken.None,
                    account ?? AccountOf(from)
                )
            );

        public void Dispose()
        {
            Release.Set();
            Started.Dispose();
            Release.Dispose();
        }
    }
}

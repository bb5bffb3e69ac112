using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;

namespace Tarnby.Server;

/// <summary>The lanes that password hashes wait in, each shared out on its own.</summary>
public enum HashLane
{
    /// <summary>Logins from an address that the account was entered from, shared out by address.</summary>
    Known,

    /// <summary>Logins from any other address: the guesses among them. These are shared out by account.</summary>
    Guess,

    /// <summary>
    /// Sign-ups, resets and new logins, which a verification code sent to their owner has let through, shared out by
    /// address.
    /// </summary>
    Code,

    /// <summary>
    /// Logins from the addresses of the server's founding accounts, and their sign-ups and resets, shared out by
    /// address.
    /// </summary>
    Founders,
}

/// <summary>
/// Hashes and checks passwords, a few at a time. A hash is deliberately slow, so it runs outside every transaction,
/// and callers beyond the limit wait their turn, fairly by address or account, without holding a thread or a place in
/// flight.
/// Each kind of hash takes its turns apart: guesses from addresses that an account was never entered from hold up no
/// owner, and a crowd that logs in to accounts of its own over and over holds up no sign-up or reset with a code.
/// </summary>
/// <param name="isPlayer">
/// Whether an address is one of the server's own players, which go first in the lane of hashes that a code let through.
/// </param>
/// <param name="isFounder">
/// Whether an address is one of the server's founders' (<see cref="ServerLimits.FoundingAccounts"/>), whose hashes but
/// for guesses wait in a lane of their own.
/// </param>
internal sealed class Passwords(
    ServerLimits limits,
    TimeProvider? time = null,
    Func<IPAddress, bool>? isPlayer = null,
    Func<IPAddress, bool>? isFounder = null
)
{
    private readonly TimeProvider time = time ?? TimeProvider.System;

    private readonly PasswordHasher<Passwords> hasher = new();
    private readonly FairTurns known = Lane(
        limits.ConcurrentPasswordHashes,
        limits.MaxQueuedPasswordHashes,
        limits,
        time
    );

    // After a start no password has been found right lately, and a crowd that logs in to accounts of its own from a
    // thousand addresses asks the known lane for a hash at each, as fresh there as the owner's: the owner would wait
    // behind them all. The founders' hashes take one more at a time, apart.
    private readonly FairTurns founders = Lane(1, limits.MaxQueuedPasswordHashes, limits, time);

    // Sign-ups and resets come from addresses of every kind: a crowd has an endless supply of fresh addresses, each
    // lighter than an owner whose sign-up or last reset still weighs on its own, so the players go first here, as
    // they do for places in flight, and the newcomers share what they leave. But a player's address that has had more
    // hashes lately than a household's sign-ups and resets, as each address of a crowd that signs up over and over with
    // the codes it reads soon has, waits and is shed among the others: else the crowd's own accounts would make its
    // addresses players that a newcomer, as light as the crowd's fresh ones, could never shed.
    private readonly FairTurns coded = new(CodeShares(limits), time ?? TimeProvider.System, isPlayer);

    // Sign-ups, resets and new links of a household's accounts in a minute or so.
    private const double PlayersCodeHashesAtMost = 4;

    private static FairTurns.Shares CodeShares(ServerLimits limits) =>
        new(
            limits.ConcurrentCodeHashes,
            int.MaxValue,
            limits.MaxQueuedHashesPerAddress,
            limits.MaxQueuedCodeHashes,
            HashMemory,
            PlayerAtMost: PlayersCodeHashesAtMost
        );

    // Logins from addresses new to their accounts are weighed by account: a crowd that logs in to accounts of its own
    // over and over, each time from an address it never used, is as light by address as an owner on a new device, but
    // its accounts are not. An address holds only so many of them, hashing or waiting, whatever their accounts; an
    // account as many as its allowance of wrong passwords lets through, so that guesses at an owner's account keep no
    // more of the owner's own out than those do.
    private readonly FairTurns<uint> guesses = new(
        new(limits.ConcurrentGuessHashes, int.MaxValue, int.MaxValue, limits.MaxQueuedGuessHashes, HashMemory),
        time ?? TimeProvider.System
    );
    private readonly Holders<IPAddress> guessers = new(limits.MaxQueuedHashesPerAddress + limits.ConcurrentGuessHashes);

    // An address's hashes weigh on it for a while after they end, so that an owner who logs in now and then goes
    // before a crowd that logs in to its own accounts over and over. A crowd of a thousand addresses gets a turn each
    // only every few tens of seconds, so a memory of seconds would forget it between its turns.
    private static readonly TimeSpan HashMemory = TimeSpan.FromMinutes(1);

    // The logins of each account from its known addresses, hashing or waiting.
    private readonly Holders<uint> knownPerAccount = new(limits.MaxKnownHashesPerAccount);

    // And the addresses they come from: after a start a crowd's addresses are as fresh in the lane as the owner's, but
    // the accounts that it made its own are logged in to from many of them at once, and an owner's from one or two.
    private readonly Crowding<uint> knownFrom = new();

    // The password last found right for each account from one of its known addresses, as a keyed digest with a key
    // that lives only in this process, and the stored hash it was checked against: the same login again is checked in
    // a moment instead of a hash's time, so that a crowd logging in to its own accounts over and over leaves the hash
    // lanes to logins that need them. Changing the password changes the stored hash, which the entry no longer matches.
    private readonly byte[] digestKey = RandomNumberGenerator.GetBytes(32);
    private readonly Dictionary<uint, Verified> verified = [];

    private sealed record Verified(string Hash, byte[] Digest, DateTimeOffset Until);

    private static readonly TimeSpan VerifiedFor = TimeSpan.FromMinutes(10);

    private static FairTurns Lane(int hashes, int waiting, ServerLimits limits, TimeProvider? time) =>
        new(
            new(hashes, int.MaxValue, limits.MaxQueuedHashesPerAddress, waiting, HashMemory),
            time ?? TimeProvider.System
        );

    public void CheckLength(string password) =>
        WebRefusal.If(password.Length < limits.MinPasswordLength, WebCode.PasswordTooShort);

    /// <summary>A new password's hash, once a verification code has let its caller through.</summary>
    public Task<string> HashAsync(string password, IPAddress from, CancellationToken aborted) =>
        InTurnAsync(HashLane.Code, from, () => hasher.HashPassword(this, password), aborted);

    /// <param name="account">The user whose password it is.</param>
    /// <param name="isGuess">Whether the caller's address is unknown to the account.</param>
    /// <param name="place">The login's place among the account's, if it took one ahead (see <see cref="PlaceFor"/>).</param>
    public async Task<bool> VerifyAsync(
        uint account,
        string hash,
        string password,
        bool isGuess,
        IPAddress from,
        CancellationToken aborted,
        Place? place = null
    )
    {
        if (!isGuess && WasVerified(account, password, hash))
            return true;
        Check? check = null;
        while (!isGuess)
        {
            var (mine, others) = JoinCheck(account, hash, password);
            if (others is null)
            {
                check = mine;
                break;
            }
            if (await VerdictOfAsync(others, aborted) is { } verdict)
                return verdict;
        }
        try
        {
            var enters = !isGuess && place?.Account != account;
            if (enters)
                EnterAmongKnown(account, from);
            try
            {
                var isRight = await InTurnAsync(
                    isGuess ? HashLane.Guess : HashLane.Known,
                    from,
                    () => hasher.VerifyHashedPassword(this, hash, password) != PasswordVerificationResult.Failed,
                    aborted,
                    account
                );
                if (isRight && !isGuess)
                    Verify(account, hash, password);
                check?.Verdict.TrySetResult(isRight);
                return isRight;
            }
            finally
            {
                if (enters)
                    knownPerAccount.Leave(account);
            }
        }
        finally
        {
            if (check is not null)
                EndCheck(account, check);
        }
    }

    // The password of each account that a login from a known address hashes or waits to hash now, against the stored
    // hash: the same password again, from any known address, waits for that verdict instead of a hash of its own. An
    // owner whose logins overlap while the lanes are busy then holds one place in them, as an address with one login
    // does, and a crowd guessing the same at an account of its own from many addresses costs one hash for all of them.
    private readonly Dictionary<uint, Check> checks = [];

    private sealed class Check(string hash, byte[] digest)
    {
        public string Hash => hash;
        public byte[] Digest => digest;
        public TaskCompletionSource<bool> Verdict { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// The check of the password that the login makes, or the one already made of the same password that it waits for
    /// instead; neither when another password of the account is in check, which keeps its place.
    /// </summary>
    private (Check? Mine, Check? Others) JoinCheck(uint account, string hash, string password)
    {
        var digest = Digest(password);
        lock (checks)
        {
            if (!checks.TryGetValue(account, out var check))
                return (checks[account] = new(hash, digest), null);
            var isSame = check.Hash == hash && CryptographicOperations.FixedTimeEquals(check.Digest, digest);
            return (null, isSame ? check : null);
        }
    }

    // Null when the check ended without a verdict (its caller gave up, or was turned away): then the login joins again.
    private static async Task<bool?> VerdictOfAsync(Check check, CancellationToken aborted)
    {
        try
        {
            return await check.Verdict.Task.WaitAsync(aborted);
        }
        catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
        {
            return null;
        }
    }

    private void EndCheck(uint account, Check check)
    {
        lock (checks)
            if (ReferenceEquals(checks.GetValueOrDefault(account), check))
                checks.Remove(account);
        // Without a verdict, those that wait check the password on their own.
        check.Verdict.TrySetCanceled();
    }

    private byte[] Digest(string password) => HMACSHA256.HashData(digestKey, Encoding.UTF8.GetBytes(password));

    /// <summary>
    /// Whether the password was found right lately, from a known address, against the same stored hash, or, without
    /// it, against whatever the account had then.
    /// </summary>
    public bool WasVerified(uint account, string password, string? hash)
    {
        Verified? seen;
        lock (verified)
            seen = verified.GetValueOrDefault(account);
        return seen is not null
            && seen.Until > time.GetUtcNow()
            && (hash is null || seen.Hash == hash)
            && CryptographicOperations.FixedTimeEquals(seen.Digest, Digest(password));
    }

    /// <summary>
    /// Takes a place among the logins of the account from its known addresses before anything of the login is read, or
    /// turns it away at once, as <see cref="VerifyAsync"/> would, so that logins beyond the cap wait for nothing; one
    /// whose password was found right lately may need no hash, and takes none. Disposing it gives it back.
    /// </summary>
    public Place? PlaceFor(uint account, string password, IPAddress from)
    {
        if (WasVerified(account, password, hash: null))
            return null;
        EnterAmongKnown(account, from);
        return new(this, account);
    }

    // One of the account's places for logins from its known addresses, or a refusal that counts against the address
    // as turned away from the known lane.
    private void EnterAmongKnown(uint account, IPAddress from)
    {
        if (knownPerAccount.TryEnter(account))
            return;
        known.CountTurnedAway(Callers.AddressOf(from));
        throw Busy;
    }

    /// <summary>A login's place among its account's from known addresses, taken ahead of its hash.</summary>
    public sealed class Place(Passwords passwords, uint account) : IDisposable
    {
        private int left;

        public uint Account => account;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref left, 1) == 0)
                passwords.knownPerAccount.Leave(account);
        }
    }

    private void Verify(uint account, string hash, string password)
    {
        if (limits.MaxVerifiedPasswords == 0)
            return;
        var now = time.GetUtcNow();
        var entry = new Verified(hash, Digest(password), now + VerifiedFor);
        lock (verified)
        {
            verified.MakeRoomFor(account, limits.MaxVerifiedPasswords, old => old.Until <= now, old => old.Until);
            verified[account] = entry;
        }
    }

    /// <summary>The hashes running and waiting now, in one lane.</summary>
    internal (int Running, int Waiting) Counts(HashLane lane) =>
        lane switch
        {
            HashLane.Guess => guesses.Counts,
            HashLane.Known => known.Counts,
            HashLane.Founders => founders.Counts,
            _ => coded.Counts,
        };

    internal static WebRefusal Busy => new(WebCode.TryAgain, "The server is busy with logins. Try again.");

    /// <param name="account">The account whose password it is, which a guess's turn is weighed by.</param>
    internal async Task<T> InTurnAsync<T>(
        HashLane lane,
        IPAddress from,
        Func<T> work,
        CancellationToken aborted,
        uint account = 0
    )
    {
        var address = Callers.AddressOf(from);
        if (lane == HashLane.Founders || lane != HashLane.Guess && isFounder?.Invoke(address) == true)
            return await InTurnAsync(founders, address, work, aborted);
        if (lane == HashLane.Code)
            return await InTurnAsync(coded, address, work, aborted);
        if (lane == HashLane.Known)
        {
            // Each other address that the account's logins hash or wait from weighs on this one as a turn had.
            var (crowd, others) = knownFrom.Enter(account, address);
            using (crowd)
            {
                known.Charge(address, others);
                return await InTurnAsync(known, address, work, aborted);
            }
        }
        if (!guessers.TryEnter(address))
            throw Busy;
        try
        {
            return await InTurnAsync(guesses, account, work, aborted);
        }
        finally
        {
            guessers.Leave(address);
        }
    }

    private static async Task<T> InTurnAsync<TKey, T>(
        FairTurns<TKey> lane,
        TKey key,
        Func<T> work,
        CancellationToken aborted
    )
        where TKey : notnull
    {
        using var turn = await lane.AcquireAsync(key, 1, aborted);
        if (!turn.IsAcquired)
            throw Busy;
        return work();
    }

    /// <summary>How many hashes each key holds, hashing or waiting, up to a cap.</summary>
    private sealed class Holders<TKey>(int cap)
        where TKey : notnull
    {
        private readonly Dictionary<TKey, int> held = [];

        public bool TryEnter(TKey key)
        {
            lock (held)
            {
                var now = held.GetValueOrDefault(key);
                if (now >= cap)
                    return false;
                held[key] = now + 1;
                return true;
            }
        }

        public void Leave(TKey key)
        {
            lock (held)
                if (held[key] > 1)
                    held[key]--;
                else
                    held.Remove(key);
        }
    }
}

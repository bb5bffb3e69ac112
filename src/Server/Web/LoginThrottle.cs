using System.Net;

namespace Tarnby.Server;

/// <summary>
/// Slows password guessing. Each account counts the wrong passwords from each remote address, and past a few of them
/// the next guess from that address waits, longer each time. Besides, the addresses that an account was never entered
/// from share one allowance of wrong passwords for it, so that many addresses gain a guesser little; the owner on an
/// address that the account was entered from does not depend on that allowance. A guess is counted before it is
/// judged, so parallel connections gain nothing; one that is never judged (the server was too busy to hash it, or its
/// caller gave up waiting) told the guesser nothing and is taken back. Any thread may call.
/// </summary>
internal sealed class LoginThrottle(ServerOptions options, KnownAddresses known)
{
    internal sealed record Failures(int Count, DateTimeOffset Last, DateTimeOffset Until);

    /// <summary>A guess let through, to be judged.</summary>
    /// <param name="IsKnown">Whether the account was entered from its address before; if not, it spent some of the
    /// account's allowance.</param>
    /// <param name="Before">The address's count before this guess, to go back to if it is never judged.</param>
    /// <param name="Counted">The count with this guess.</param>
    public readonly record struct Guess(
        Login Login,
        uint UserId,
        IPAddress From,
        bool IsKnown,
        Failures? Before = null,
        Failures? Counted = null
    );

    private readonly Lock gate = new();
    private readonly Dictionary<(uint UserId, IPAddress From), Failures> records = [];
    private readonly Dictionary<uint, Allowance> allowances = [];

    // Whose each login was when an address last guessed at it, and whether the account knew the address, so that a
    // guess that would be refused is refused before it waits for its turn to read the account: a crowd guessing again
    // and again, however often it is refused, then costs the turns that the owners' logins need nothing.
    private readonly Dictionary<(Login Login, IPAddress From), Seen> seen = [];

    /// <summary>Whose a login was when the address last guessed at it, and whether the account knew the address.</summary>
    public sealed record Seen(uint UserId, bool IsKnown, DateTimeOffset Last);

    private ServerLimits Limits => options.Limits;

    /// <summary>
    /// Counts a guess at the login, found to be the user's, as wrong until <see cref="Judged"/> says otherwise, or
    /// refuses it with the wait.
    /// </summary>
    public Guess Begin(Login login, uint userId, IPAddress from)
    {
        var now = options.Time.GetUtcNow();
        // Read before the lock: a sign-up or reset holds the database while it makes its address known here, so the
        // database is never asked for under this lock.
        var isKnown = known.IsKnown(userId, from);
        lock (gate)
        {
            var mine = records.GetValueOrDefault((userId, from));
            RefusePaused(userId, from, mine, now);
            seen.MakeRoomFor((login, from), Limits.MaxLoginRecords, _ => false, entry => entry.Last);
            seen[(login, from)] = new(userId, isKnown, now);
            if (!isKnown)
                Charge(userId, now);
            var count = mine is null || IsForgotten(mine, now) ? 1 : mine.Count + 1;
            records.MakeRoomFor(
                (userId, from),
                Limits.MaxLoginRecords,
                record => IsForgotten(record, now),
                record => record.Last
            );
            var counted = new Failures(count, now, now + Pause(count));
            records[(userId, from)] = counted;
            return new(login, userId, from, isKnown, mine, counted);
        }
    }

    /// <summary>
    /// Refuses, with the wait, a guess at the login that the address's pause would refuse now, counting nothing and
    /// reading nothing; returns whose the login was when the address last guessed at it, if that is remembered. A login
    /// that has gone to another account since is read again before its guess is counted, and until then its address
    /// waits only for what it earned at the account that had it.
    /// </summary>
    public Seen? Check(Login login, IPAddress from)
    {
        var now = options.Time.GetUtcNow();
        lock (gate)
        {
            if (!seen.TryGetValue((login, from), out var last))
                return null;
            RefusePaused(last.UserId, from, records.GetValueOrDefault((last.UserId, from)), now);
            return last;
        }
    }

    // A clock set back makes no pause longer than the one that was earned: it ends that long from now.
    private void RefusePaused(uint userId, IPAddress from, Failures? mine, DateTimeOffset now)
    {
        if (mine is null || mine.Until <= now)
            return;
        var wait = Min(mine.Until - now, Pause(mine.Count));
        if (wait < mine.Until - now)
            records[(userId, from)] = mine with { Last = now, Until = now + wait };
        Refuse(wait);
    }

    /// <summary>A right password clears the count of its address, gives back what it spent, and makes it known.</summary>
    public void Judged(Guess guess, bool isRight)
    {
        if (!isRight)
            return;
        lock (gate)
        {
            records.Remove((guess.UserId, guess.From));
            GiveBack(guess);
        }
        Entered(guess.UserId, guess.From, guess.Login);
    }

    /// <summary>
    /// Takes back a guess that was never judged; a later guess from the same address, counted meanwhile, keeps its
    /// count.
    /// </summary>
    public void NotJudged(Guess guess)
    {
        lock (gate)
        {
            var key = (guess.UserId, guess.From);
            if (records.TryGetValue(key, out var now) && ReferenceEquals(now, guess.Counted))
            {
                if (guess.Before is null)
                    records.Remove(key);
                else
                    records[key] = guess.Before;
            }
            GiveBack(guess);
        }
    }

    // What a guess from an address the account does not know spent of its allowance.
    private void GiveBack(Guess guess)
    {
        if (!guess.IsKnown && allowances.TryGetValue(guess.UserId, out var left))
            allowances[guess.UserId] = left with
            {
                Tokens = Math.Min(left.Tokens + 1, Limits.WrongPasswordsPerAccount.Permits),
            };
    }

    /// <summary>
    /// Remembers that the account was entered from the address, with its password or a code sent to it, through the
    /// login.
    /// </summary>
    public void Entered(uint userId, IPAddress from, Login login)
    {
        known.Entered(userId, from);
        lock (gate)
            if (seen.TryGetValue((login, from), out var last))
                seen[(login, from)] = last with { UserId = userId, IsKnown = true };
    }

    public bool IsKnown(uint userId, IPAddress from) => known.IsKnown(userId, from);

    /// <summary>The records kept now, of each kind.</summary>
    internal (int Failures, int Allowances, int Seen) Counts
    {
        get
        {
            lock (gate)
                return (records.Count, allowances.Count, seen.Count);
        }
    }

    // Takes one of the account's wrong passwords, or refuses the guess with the wait for the next.
    private void Charge(uint userId, DateTimeOffset now)
    {
        var limit = Limits.WrongPasswordsPerAccount;
        var left = Refilled(allowances.GetValueOrDefault(userId), now);
        if (left.Tokens == 0)
        {
            allowances[userId] = left;
            Refuse(left.Filled + limit.Period - now);
        }
        // The least spent go first: dropping one gives its strangers back what they spent, so wrong passwords at many
        // accounts must not push out the allowance that a crowd has spent on one.
        allowances.MakeRoomFor(
            userId,
            Limits.MaxLoginRecords,
            allowance => Refilled(allowance, now).Tokens == limit.Permits,
            allowance => (-Refilled(allowance, now).Tokens, allowance.Filled)
        );
        allowances[userId] = left with { Tokens = left.Tokens - 1 };
    }

    private Allowance Refilled(Allowance? allowance, DateTimeOffset now) =>
        Allowance.Refilled(allowance, Limits.WrongPasswordsPerAccount, now);

    private static void Refuse(TimeSpan wait) => Allowance.Refuse("wrong passwords", wait);

    private TimeSpan Pause(int failures)
    {
        var doublings = failures - Limits.FreeLoginFailures;
        if (doublings < 0)
            return TimeSpan.Zero;
        var pause = Limits.FirstLoginPause * Math.Pow(2, Math.Min(doublings, 30));
        return Min(pause, Limits.LongestLoginPause);
    }

    private bool IsForgotten(Failures failures, DateTimeOffset now) =>
        now - failures.Until >= Limits.ForgetLoginFailuresAfter;

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
}

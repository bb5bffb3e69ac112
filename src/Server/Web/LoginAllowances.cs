using System.Security.Cryptography;

namespace Tarnby.Server;

/// <summary>
/// An allowance of wrong codes for each login that callers spent some of, within a bound, for one thread at a time.
/// Past the bound the least spent go; when <c>remembersDropped</c>, what one that goes had spent is folded into a sketch
/// of a fixed size, so that a crowd that spends as much on many logins it made up as on one it is after pushes that
/// one out of the table but wins none of its guesses back: a login with no entry starts from what the sketch holds.
/// </summary>
/// <remarks>
/// The sketch keeps, in each of two rows of cells, the latest moment at which an allowance that went would be whole
/// again, each login in one cell of each row by a hash that is seeded anew in every process, so that nobody outside can
/// choose which logins share a cell. A login counts as spent as far as the less spent of its two cells says: never
/// less than it was, and more only where both cells hold another login's spending, which it takes a crowd that has
/// spent thousands of allowances to bring about.
/// </remarks>
internal sealed class LoginAllowances(AddressLimit limit, int bound, bool remembersDropped)
{
    private const int CellsPerRow = 1 << 16;

    private readonly Dictionary<Login, Allowance> table = [];
    private readonly int[] seeds =
    [
        RandomNumberGenerator.GetInt32(int.MaxValue),
        RandomNumberGenerator.GetInt32(int.MaxValue),
    ];

    // Ticks of the moment at which each cell's allowances are whole again: row after row, made on the first drop.
    private long[]? wholeAgain;

    public AddressLimit Limit => limit;

    /// <summary>The login's allowance as it stands now.</summary>
    public Allowance Of(Login login, DateTimeOffset now) =>
        Allowance.Refilled(table.GetValueOrDefault(login) ?? Folded(login, now), limit, now);

    /// <summary>Spends one of the login's allowance, which stands at <paramref name="allowance"/> now.</summary>
    public void Spend(Login login, Allowance allowance, DateTimeOffset now)
    {
        // The least spent go first, and of those spent as far the one spent first: a crowd that guesses once at each of
        // many logins must not push out the allowance that it has spent on one.
        table.MakeRoomFor(
            login,
            bound,
            other => Allowance.Refilled(other, limit, now).Tokens == limit.Permits,
            other => (-Allowance.Refilled(other, limit, now).Tokens, other.Filled),
            remembersDropped ? Fold : null
        );
        table[login] = allowance with { Tokens = allowance.Tokens - 1 };
    }

    private void Fold(Login login, Allowance allowance)
    {
        wholeAgain ??= new long[2 * CellsPerRow];
        var whole = (allowance.Filled + limit.Period * (limit.Permits - allowance.Tokens)).UtcTicks;
        for (var row = 0; row < 2; row++)
        {
            ref var cell = ref wholeAgain[Cell(login, row)];
            cell = Math.Max(cell, whole);
        }
    }

    // What the sketch says of a login with no entry, null for nothing spent.
    private Allowance? Folded(Login login, DateTimeOffset now)
    {
        if (wholeAgain is null)
            return null;
        var whole = Math.Min(wholeAgain[Cell(login, 0)], wholeAgain[Cell(login, 1)]);
        if (whole <= now.UtcTicks)
            return null;
        // Short of as many as the periods still to come, rounded up; after the clock was set back, of all of them.
        var missing = (long)Math.Ceiling((whole - now.UtcTicks) / (double)limit.Period.Ticks);
        return missing >= limit.Permits
            ? new(0, now)
            : new((int)(limit.Permits - missing), new DateTimeOffset(whole, TimeSpan.Zero) - limit.Period * missing);
    }

    private int Cell(Login login, int row) =>
        row * CellsPerRow + (HashCode.Combine(login, seeds[row]) & (CellsPerRow - 1));
}

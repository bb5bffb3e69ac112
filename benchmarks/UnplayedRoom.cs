using System.Net;
using Tarnby.Server;
using Tarnby.Storage;

namespace Tarnby.Benchmarks;

/// <summary>
/// What a crowd that makes a guest from each of ever new addresses costs the database's only writer, once the table
/// of unplayed users is full and every guest made makes room first.
/// </summary>
internal static class UnplayedRoom
{
    private const int Runs = 50;

    public static void Run() => Figure.PrintOfFreshDatabase("unplayed_full_guest_ms", GuestOnAFullTable);

    /// <summary>One guest made from an address that holds none, on a table full of one-guest addresses.</summary>
    private static double GuestOnAFullTable(Database db, string root)
    {
        var limits = new ServerLimits();
        var rows = limits.MaxUnplayedUsers;
        Fill(db, root, rows);
        var accounts = new Accounts(db, new ServerOptions(root) { Limits = limits });
        var entry = rows;
        var figure = Figure.MedianMilliseconds(Runs, () => accounts.CreateUser(Address(entry++)));
        if (accounts.UnplayedUsers != rows)
            throw new InvalidOperationException($"The table holds {accounts.UnplayedUsers} users, not {rows}.");
        return figure;
    }

    // Guests of a crowd, one an address, made and last seen over the past hours, so that none has expired yet.
    private static void Fill(Database db, string root, int rows)
    {
        _ = new Accounts(db, new ServerOptions(root));
        var random = new Random(7);
        var since = DateTimeOffset.UtcNow.AddHours(-12).ToUnixTimeSeconds();
        db.Transaction(() =>
        {
            for (var user = 1; user <= rows; user++)
            {
                var madeAt = since + random.Next(11 * 3600);
                db.Execute("insert into users values (?)", user);
                db.Execute(
                    "insert into unplayed_users (user_id, address, made_at, seen_at) values (?, ?, ?, ?)",
                    user,
                    Address(user - 1).ToString(),
                    madeAt,
                    madeAt + random.Next(600)
                );
            }
        });
    }

    private static IPAddress Address(int index) => new([10, (byte)(index >> 16), (byte)(index >> 8), (byte)index]);
}

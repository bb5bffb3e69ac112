using System.Net;
using Tarnby.Engine;
using Tarnby.Server;
using Tarnby.Storage;

namespace Tarnby.Benchmarks;

/// <summary>
/// What a crowd that asks for a guest from each of ever new addresses costs the database's only writer, once the day's
/// users are all made and every guest asked for gives up one of them first.
/// </summary>
internal static class MadeTodayRoom
{
    private const int Runs = 50;

    // Late in the day, so that the day's users were made over many hours.
    private static readonly DateTimeOffset Evening = new(2026, 3, 1, 20, 0, 0, TimeSpan.Zero);

    public static void Run() => Figure.PrintOfFreshDatabase("made_full_guest_ms", GuestOnAFullDay);

    /// <summary>One guest asked for and made from an address that made none today, once the day's are made.</summary>
    private static double GuestOnAFullDay(Database db, string root)
    {
        var limits = new ServerLimits();
        var users = limits.MaxMadeUsersPerDay;
        var options = new ServerOptions(root) { Limits = limits, Time = new DrivenClock(Evening) };
        Fill(db, options, users);
        var accounts = new Accounts(db, options);
        var entry = users;
        var figure = Figure.MedianMilliseconds(
            Runs,
            () =>
            {
                var address = Address(entry++);
                if (!accounts.MayMakeUser(address))
                    throw new InvalidOperationException("A fresh address was refused a guest on a full day.");
                accounts.CreateUser(address);
            }
        );
        var made = db.Scalar("select sum(made) from made_users");
        if (made != users || accounts.UnplayedUsers != users)
            throw new InvalidOperationException($"The day holds {made} users made, {accounts.UnplayedUsers} unplayed.");
        return figure;
    }

    // Guests of a crowd, one an address, made and last seen over the day so far.
    private static void Fill(Database db, ServerOptions options, int users)
    {
        _ = new Accounts(db, options);
        var random = new Random(7);
        var since = Evening.ToUnixTimeSeconds() - 19 * 3600;
        db.Transaction(() =>
        {
            for (var user = 1; user <= users; user++)
            {
                var (madeAt, address) = (since + random.Next(19 * 3600), Address(user - 1).ToString());
                db.Execute("insert into users values (?)", user);
                db.Execute(
                    "insert into unplayed_users (user_id, address, made_at, seen_at) values (?, ?, ?, ?)",
                    user,
                    address,
                    madeAt,
                    madeAt + random.Next(600)
                );
                db.Execute("insert into made_users values (?, ?, 1)", address, madeAt / 86_400);
            }
        });
    }

    private static IPAddress Address(int index) => new([10, (byte)(index >> 16), (byte)(index >> 8), (byte)index]);
}

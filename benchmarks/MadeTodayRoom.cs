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

    public static void Run()
    {
        Figure.PrintOfFreshDatabase("made_full_guest_ms", GuestOnAFullDay);
        Figure.PrintOfFreshDatabase("made_busy_address_given_up_ms", (db, root) => OnABusyAddress(db, root, Today, Go));
        Figure.PrintOfFreshDatabase("made_busy_address_seen_ms", (db, root) => OnABusyAddress(db, root, Today, See));
        Figure.PrintOfFreshDatabase("made_busy_address_expired_ms", (db, root) => OnABusyAddress(db, root, 1, Go));
    }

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

    // One address that made as many users yesterday as today, none of them played.
    private const int UsersADay = 5_000;

    // The first of the address's users made today; those before it were made yesterday.
    private const int Today = UsersADay + 1;

    /// <summary>
    /// One of the address's users gone or seen, from <paramref name="first"/> on: the latest use and first entry of the
    /// day it was made follow.
    /// </summary>
    private static double OnABusyAddress(Database db, string root, long first, Action<Database, long, long> change)
    {
        var options = new ServerOptions(root) { Time = new DrivenClock(Evening) };
        _ = new Accounts(db, options);
        var today = Evening.ToUnixTimeSeconds() / 86_400 * 86_400;
        db.Transaction(() =>
        {
            for (var user = 1; user <= 2 * UsersADay; user++)
            {
                var madeAt = (user <= UsersADay ? today - 86_400 : today) + (user - 1) % UsersADay * 8;
                db.Execute("insert into users values (?)", user);
                db.Execute(
                    "insert into unplayed_users (user_id, address, made_at, seen_at) values (?, '10.0.0.1', ?, ?)",
                    user,
                    madeAt,
                    madeAt + 30
                );
            }
        });
        var next = first;
        var now = Evening.ToUnixTimeSeconds();
        var figure = Figure.MedianMilliseconds(Runs * 5, () => change(db, next++, now++));
        var counted = db.Scalar(
            "select unplayed from made_user_counts where address = '10.0.0.1' and day = ?",
            today / 86_400
        );
        var held = db.Scalar("select count(*) from unplayed_users where made_at >= ?", today);
        if (counted != held)
            throw new InvalidOperationException($"Today counts {counted} unplayed users of the address, {held} held.");
        return figure;
    }

    // The first of a day's users goes, given up or expired, so that the day's first entry and, of yesterday's, its
    // latest use must be found again.
    private static void Go(Database db, long user, long now) =>
        db.Execute("delete from unplayed_users where user_id = ?", user);

    // A user that was not the latest in use becomes it.
    private static void See(Database db, long user, long now) =>
        db.Execute("update unplayed_users set seen_at = ? where user_id = ?", now, user);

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

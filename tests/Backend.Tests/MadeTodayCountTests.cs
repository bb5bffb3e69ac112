using System.Net;
using Tarnby.Server;
using Tarnby.Storage;

namespace Tarnby.Backend.Tests;

/// <summary>
/// What each address made on a day, with its unplayed users of that day, and the day's total, kept beside the rows so
/// that a full day finds the address to give up a user of without walking all of the day's: what is kept must be what
/// the rows say, whatever changed them, and the users given up those that walking every address gives up.
/// </summary>
public sealed class MadeTodayCountTests : IDisposable
{
    private readonly Clock clock = new();
    private readonly CountedDatabase store = new();

    public void Dispose() => store.Dispose();

    private Database Db => store.Db;

    // Each case leaves rows behind in its own way and says whether it did what it is named for.
    public static TheoryData<string> Cases =>
        [
            "seen",
            "played",
            "user deleted",
            "latest in use played",
            "latest in use set back",
            "given up",
            "day turned over",
            "clock set back",
            "rows changed",
            "rolled back",
        ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void WhatIsKeptIsWhatTheRowsSay(string name)
    {
        var accounts = Open(maxMade: 10);
        // Address 1 makes two users, 2 and 3 one each.
        List<uint> made = [.. ((int[])[1, 2, 1, 3]).Select(host => Make(accounts, host)!.Value)];
        Assert.Equal(RowsByAddressAndDay(), Kept());
        Assert.True(Happened(accounts, made, name), $"The case \"{name}\" did not come about.");
        Assert.Equal(RowsByAddressAndDay(), Kept());
        Assert.Equal(RowsByDay(), KeptDays());
    }

    private bool Happened(Accounts accounts, List<uint> made, string name)
    {
        switch (name)
        {
            case "seen":
                clock.Advance(TimeSpan.FromMinutes(5));
                accounts.Seen(accounts.PlayerOf(made[0], "Dev"));
                return Kept().Any(kept => kept.LastSeen == clock.Now.ToUnixTimeSeconds());
            case "played":
                // Address 2 keeps what it made with none unplayed, and address 3 makes another once its first played.
                accounts.Played(accounts.PlayerOf(made[1], "Dev"));
                accounts.Played(accounts.PlayerOf(made[3], "Dev"));
                Make(accounts, 3);
                return accounts.UnplayedUsers == 3 && Kept().Any(kept => kept is { Made: 1, Unplayed: 0 });
            case "user deleted":
                accounts.DeleteUser(made[1]);
                return accounts.UnplayedUsers == 3;
            case "latest in use played":
                // Address 1 keeps its other user, seen before the one that goes.
                accounts.Played(accounts.PlayerOf(made[2], "Dev"));
                return Kept().Any(kept => kept is { Unplayed: 1, FirstEntry: 1 });
            case "latest in use set back":
                // A writer without the server's rules moves address 1's latest use before its other user's.
                Db.Execute("update unplayed_users set seen_at = seen_at - 600 where user_id = ?", made[2]);
                return Db.Scalar("select seen_at from unplayed_users where user_id = ?", made[2])
                    < Db.Scalar("select seen_at from unplayed_users where user_id = ?", made[0]);
            case "given up":
                // The day is full: address 1 made the most, and gives up its user seen longest ago.
                foreach (var host in Enumerable.Range(4, 6))
                    Make(accounts, host);
                return Make(accounts, 10) is not null && !IsUser(made[0]) && MadeToday() == 10;
            case "day turned over":
                clock.Advance(TimeSpan.FromHours(13));
                Make(accounts, 1);
                return accounts.UnplayedUsers == 5 && Count("made_users") == 1;
            case "clock set back":
                clock.Advance(TimeSpan.FromDays(-1));
                Make(accounts, 2);
                return accounts.UnplayedUsers == 5 && Count("made_users") == 1;
            case "rows changed":
                Db.Execute(
                    "update unplayed_users set address = ?, made_at = made_at - 86400 where user_id = ?",
                    Text(3),
                    made[0]
                );
                Db.Execute("update made_users set day = day - 1 where address = ?", Text(2));
                Db.Execute("update made_users set made = 5 where address = ?", Text(1));
                return Kept().Count(kept => kept.Made is null) == 2;
            case "rolled back":
                var before = (Kept(), KeptDays());
                Assert.Throws<InvalidOperationException>(() =>
                    Db.Transaction(() =>
                    {
                        Make(accounts, 4);
                        accounts.Played(accounts.PlayerOf(made[3], "Dev"));
                        accounts.DeleteUser(made[0]);
                        clock.Advance(TimeSpan.FromDays(1));
                        Make(accounts, 5);
                        throw new InvalidOperationException("The call failed.");
                    })
                );
                return accounts.UnplayedUsers == 4
                    && (Kept(), KeptDays()) is var after
                    && after.Item1.SequenceEqual(before.Item1)
                    && after.Item2.SequenceEqual(before.Item2);
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    // Every ask from an address that made none once the day is full gives up the user that walking all of the day's
    // addresses gives up, or none when that finds none: also among addresses that tie on what they made and on their
    // latest use, over a day that turns over and a clock set back, which leaves users made on a later day.
    [Fact]
    public void AFullDayGivesUpTheUsersThatWalkingEveryAddressWould()
    {
        const int most = 20;
        var accounts = Open(maxMade: most);
        var random = new Random(11);
        var (givenUp, refused, tiedOnMade, tiedOnUse, withLaterUsers) = (0, 0, 0, 0, 0);
        for (var step = 0; step < 600; step++)
        {
            if (step == 150)
                clock.Advance(TimeSpan.FromDays(-1));
            if (step == 400)
                clock.Advance(TimeSpan.FromDays(2));
            if (random.Next(3) == 0)
                clock.Advance(TimeSpan.FromSeconds(random.Next(2) * 90));
            if (random.Next(4) == 0 && RandomUnplayed(random) is { } seen)
                accounts.Seen(accounts.PlayerOf(seen, "Dev"));
            if (random.Next(step < 500 ? 15 : 2) == 0 && RandomUnplayed(random) is { } played)
                accounts.Played(accounts.PlayerOf(played, "Dev"));

            // The addresses that made users before the clock was set back make more after it.
            var address = Address(
                random.Next(
                    step switch
                    {
                        < 100 => 12,
                        < 400 => 200,
                        _ => 400,
                    }
                )
            );
            var day = clock.Now.ToUnixTimeSeconds() / 86400;
            var full = MadeBy(address, day) is null && MadeToday(day) >= most;
            var heaviest = full ? HeaviestByWalking(day) : [];
            var before = Users();
            var may = accounts.MayMakeUser(address);
            List<long> gone = [.. before.Except(Users())];
            Assert.True(
                gone.SequenceEqual(heaviest.Take(1).Select(row => row.UserId)),
                $"Step {step} gave up [{string.Join(", ", gone)}], walking every address "
                    + $"[{string.Join(", ", heaviest.Take(1))}]."
            );
            if (full)
            {
                Assert.Equal(heaviest.Count > 0, may);
                (givenUp, refused) = (givenUp + (may ? 1 : 0), refused + (may ? 0 : 1));
                tiedOnMade += heaviest is [var first, var second, ..] && first.Made == second.Made ? 1 : 0;
                tiedOnUse +=
                    heaviest is [var one, var other, ..] && one.Made == other.Made && one.LastSeen == other.LastSeen
                        ? 1
                        : 0;
                withLaterUsers += Count($"unplayed_users where made_at >= {(day + 1) * 86400}") > 0 ? 1 : 0;
            }
            if (may && random.Next(5) > 0)
                accounts.CreateUser(address);
        }
        Assert.Equal(RowsByAddressAndDay(), Kept());
        Assert.True(
            givenUp > 50 && refused > 0 && tiedOnMade > 20 && tiedOnUse > 5 && withLaterUsers > 5,
            $"Too few full days to tell orders apart: {givenUp} given up, {refused} refused, {tiedOnMade} and "
                + $"{tiedOnUse} ties, {withLaterUsers} with users of a later day."
        );
    }

    // A database from before holds what each address made, and its unplayed users, but nothing kept beside them: it
    // gets that from its rows, and at each opening again, so that rows changed by a writer without the triggers count
    // as they are.
    [Fact]
    public void AnOlderDatabaseGetsWhatIsKeptFromItsRowsAtEachOpening()
    {
        var now = clock.Now.ToUnixTimeSeconds();
        var (day, ago) = (now / 86400, now - 1000);
        Db.ExecuteScript(
            $"""
            create table users (id integer primary key);
            create table unplayed_users (
                entry integer primary key,
                user_id integer not null unique references users(id) on delete cascade,
                address text not null,
                made_at integer not null);
            create table made_users (
                address text not null,
                day integer not null,
                made integer not null,
                primary key (address, day));
            insert into users values (1), (2), (3), (4), (5);
            insert into unplayed_users values
                (5, 1, '127.0.0.3', {ago + 100}), (6, 2, '127.0.0.3', {ago + 300}), (7, 3, '127.0.0.4', {ago + 200}),
                (8, 4, '127.0.0.5', {ago + 50}), (9, 5, '127.0.0.3', {ago - 86400});
            insert into made_users values
                ('127.0.0.3', {day}, 2), ('127.0.0.4', {day}, 2), ('127.0.0.5', {day}, 1), ('127.0.0.3', {day - 1}, 1);
            """
        );

        var accounts = Open(maxMade: 5);
        Assert.Equal(
            [
                ("127.0.0.3", day - 1, 1L, 1L, ago - 86400, 9L),
                ("127.0.0.3", day, 2L, 2L, ago + 300, 5L),
                ("127.0.0.4", day, 2L, 1L, ago + 200, 7L),
                ("127.0.0.5", day, 1L, 1L, ago + 50, 8L),
            ],
            Kept()
        );
        Assert.Equal([(day - 1, 1L), (day, 5L)], KeptDays());
        // Of the two addresses that made two today, the one whose latest use is older gives up its user.
        Assert.NotNull(Make(accounts, 6));
        Assert.False(IsUser(3));
        Assert.Equal(RowsByAddressAndDay(), Kept());
        Assert.Equal([(day, 5L)], KeptDays());

        store.ReopenAfter("delete from unplayed_users where entry = 6");
        Open(maxMade: 5);
        Assert.Equal(("127.0.0.3", day, 2L, 1L, ago + 100, 5L), Kept()[0]);
        Assert.Equal(RowsByAddressAndDay(), Kept());
    }

    private Accounts Open(int maxMade) => store.Accounts(clock, new ServerLimits { MaxMadeUsersPerDay = maxMade });

    // A user made as the server makes a guest, or null when the day has none left for the address.
    private uint? Make(Accounts accounts, int host)
    {
        clock.Advance(TimeSpan.FromMinutes(1));
        return accounts.MayMakeUser(Address(host)) ? accounts.CreateUser(Address(host)) : null;
    }

    // What the server walked before the counts were kept: the day's addresses that still hold a user made today, in the
    // order that gives one up, each with its user seen longest ago.
    private List<(long UserId, long Made, long LastSeen)> HeaviestByWalking(long day)
    {
        var since = day * 86400;
        return Db.Query(
            """
            select (select user_id from unplayed_users where address = made_users.address and made_at >= ?3
                    order by seen_at, entry limit 1),
                made,
                (select max(seen_at) from unplayed_users made
                    where made.address = made_users.address and made_at >= ?3)
            from made_users where day = ?2
                and exists (select 1 from unplayed_users made
                    where made.address = made_users.address and made_at >= ?3)
            order by made desc,
                (select max(seen_at) from unplayed_users made
                    where made.address = made_users.address and made_at >= ?3),
                (select min(entry) from unplayed_users made
                    where made.address = made_users.address and made_at >= ?3)
            """,
            row => (row.Int64(0), row.Int64(1), row.Int64(2)),
            null,
            day,
            since
        );
    }

    private List<(string Address, long Day, long? Made, long Unplayed, long LastSeen, long FirstEntry)> Kept() =>
        Db.Query(
            """
            select address, day, made, unplayed, last_seen, first_entry from made_user_counts order by address, day
            """,
            ReadCounts
        );

    private List<(
        string Address,
        long Day,
        long? Made,
        long Unplayed,
        long LastSeen,
        long FirstEntry
    )> RowsByAddressAndDay() =>
        Db.Query(
            """
            select address, day, max(made), sum(unplayed), coalesce(max(seen_at), 0), coalesce(min(entry), 0)
            from (select address, day, made, 0 as unplayed, null as seen_at, null as entry from made_users
                union all
                select address, made_at / 86400, null, 1, seen_at, entry from unplayed_users)
            group by address, day order by address, day
            """,
            ReadCounts
        );

    private static (string, long, long?, long, long, long) ReadCounts(Row row) =>
        (row.Text(0), row.Int64(1), row.IsNull(2) ? null : row.Int64(2), row.Int64(3), row.Int64(4), row.Int64(5));

    private List<(long, long)> KeptDays() =>
        Db.Query("select day, made from made_user_days order by day", row => (row.Int64(0), row.Int64(1)));

    private List<(long, long)> RowsByDay() =>
        Db.Query(
            "select day, sum(made) from made_users group by day order by day",
            row => (row.Int64(0), row.Int64(1))
        );

    private long MadeToday() => MadeToday(clock.Now.ToUnixTimeSeconds() / 86400);

    private long MadeToday(long day) =>
        Db.Scalar("select coalesce(sum(made), 0) from made_users where day = ?", day) ?? 0;

    private long? MadeBy(IPAddress address, long day) =>
        Db.Scalar("select made from made_users where address = ? and day = ?", address.ToString(), day);

    private HashSet<long> Users() => [.. Db.Query("select id from users", row => row.Int64(0))];

    private uint? RandomUnplayed(Random random) =>
        (uint?)
            Db.Scalar(
                "select user_id from unplayed_users order by entry limit 1 offset ?",
                random.Next((int)(Db.Scalar("select count(*) from unplayed_users") ?? 0) + 1)
            );

    private bool IsUser(uint userId) => Db.Scalar("select count(*) from users where id = ?", userId) == 1;

    private long Count(string from) => Db.Scalar($"select count(*) from {from}") ?? 0;

    private static string Text(int host) => Address(host).ToString();

    private static IPAddress Address(int host) => IPAddress.Parse($"127.0.{host / 200}.{host % 200 + 2}");

    // One that can be set back, as a person may set a computer's clock.
    private sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

        public void Advance(TimeSpan time) => Now += time;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}

using System.Net;
using Microsoft.Extensions.Time.Testing;
using Tarnby.Server;
using Tarnby.Storage;

namespace Tarnby.Backend.Tests;

/// <summary>
/// The unplayed users of each address, counted beside the table so that a full table finds the address to make room
/// at without reading every row: the counts must be the rows' own, whatever took the rows away or changed them.
/// </summary>
public sealed class UnplayedCountTests : IDisposable
{
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly CountedDatabase store = new();

    public void Dispose() => store.Dispose();

    private Database Db => store.Db;

    // Each case leaves rows behind in its own way and says whether it did what it is named for.
    public static TheoryData<string> Cases =>
        ["seen", "played", "user deleted", "table full", "expired", "address changed", "rolled back"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCountsAreTheUsersOfEachAddress(string name)
    {
        var accounts = Open(maxUnplayed: 6);
        // Addresses 1 and 2 hold two users each, address 3 one.
        List<uint> made = [.. ((int[])[1, 2, 1, 3, 2]).Select(host => Make(accounts, host))];
        Assert.Equal(RowsByAddress(), Counts());
        Assert.True(Happened(accounts, made, name), $"The case \"{name}\" did not come about.");
        Assert.Equal(RowsByAddress(), Counts());
    }

    private bool Happened(Accounts accounts, List<uint> made, string name)
    {
        switch (name)
        {
            case "seen":
                // The first user of address 1 is seen after the second, which then is no longer its latest.
                clock.Advance(TimeSpan.FromMinutes(5));
                accounts.Seen(accounts.PlayerOf(made[0], "Dev"));
                return LastSeen(1) == clock.GetUtcNow().ToUnixTimeSeconds();
            case "played":
                accounts.Played(accounts.PlayerOf(made[0], "Dev"));
                accounts.Played(accounts.PlayerOf(made[3], "Dev"));
                return accounts.UnplayedUsers == 3 && LastSeen(3) == -1;
            case "user deleted":
                accounts.DeleteUser(made[1]);
                return accounts.UnplayedUsers == 4;
            case "table full":
                Make(accounts, 4);
                Make(accounts, 5);
                return accounts.UnplayedUsers == 6 && !IsUnplayed(made[0]);
            case "expired":
                clock.Advance(TimeSpan.FromDays(1) - TimeSpan.FromMinutes(4));
                Make(accounts, 4);
                return accounts.UnplayedUsers == 4 && !IsUnplayed(made[0]) && IsUnplayed(made[2]);
            case "address changed":
                Db.Execute("update unplayed_users set address = ? where user_id = ?", Text(3), made[2]);
                Db.Execute("update unplayed_users set address = ? where user_id = ?", Text(6), made[1]);
                return LastSeen(2) != -1 && LastSeen(6) != -1;
            case "rolled back":
                var before = Counts();
                Assert.Throws<InvalidOperationException>(() =>
                    Db.Transaction(() =>
                    {
                        Make(accounts, 4);
                        accounts.Played(accounts.PlayerOf(made[3], "Dev"));
                        accounts.DeleteUser(made[0]);
                        throw new InvalidOperationException("The call failed.");
                    })
                );
                return accounts.UnplayedUsers == 5 && Counts().SequenceEqual(before);
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    // The user that goes from a full table is the one that grouping every row picks, also among addresses that tie:
    // as many users, the same latest use, users made and seen in the same second.
    [Fact]
    public void AFullTableDropsTheUserThatGroupingEveryRowWould()
    {
        var accounts = Open(maxUnplayed: 30);
        var random = new Random(5);
        while (accounts.UnplayedUsers < 30)
        {
            accounts.CreateUser(Address(random.Next(14)));
            if (random.Next(3) == 0)
                clock.Advance(TimeSpan.FromSeconds(90));
        }

        var (tiedOnUse, tiedOnCount) = (0, 0);
        for (var made = 0; made < 60; made++)
        {
            if (random.Next(4) == 0)
                clock.Advance(TimeSpan.FromSeconds(90));
            if (random.Next(3) == 0)
                accounts.Seen(accounts.PlayerOf(RandomUnplayed(random), "Dev"));
            var heaviest = Db.Query(
                """
                select count(*), max(seen_at), min(entry) from unplayed_users group by address
                order by count(*) desc, max(seen_at), min(entry) limit 2
                """,
                row => (Users: row.Int64(0), LastSeen: row.Int64(1))
            );
            tiedOnCount += heaviest[0].Users == heaviest[1].Users ? 1 : 0;
            tiedOnUse += heaviest[0] == heaviest[1] ? 1 : 0;
            var expected = Db.Scalar(
                """
                select user_id from unplayed_users where address = (
                    select address from unplayed_users group by address
                    order by count(*) desc, max(seen_at), min(entry) limit 1)
                order by seen_at, entry limit 1
                """
            );
            accounts.CreateUser(Address(random.Next(40)));
            Assert.True(!IsUnplayed((uint)expected!), $"Guest {made} kept {expected}, which grouping every row drops.");
        }
        Assert.Equal(30, accounts.UnplayedUsers);
        Assert.Equal(RowsByAddress(), Counts());
        Assert.True(
            tiedOnCount > 10 && tiedOnUse > 10,
            $"Too few ties to tell orders apart: {tiedOnCount}, {tiedOnUse}."
        );
    }

    // A database from before the time of use gets its counts once that is added, and every opening counts again, so
    // that rows changed by a writer without the counts count as they are.
    [Fact]
    public void AnOlderDatabaseGetsItsCountsFromItsRowsAtEachOpening()
    {
        // Made in the last quarter of an hour, so that none has expired.
        var ago = clock.GetUtcNow().ToUnixTimeSeconds() - 1000;
        Db.ExecuteScript(
            $"""
            create table users (id integer primary key);
            create table unplayed_users (
                entry integer primary key,
                user_id integer not null unique references users(id) on delete cascade,
                address text not null,
                made_at integer not null);
            create index unplayed_users_by_address on unplayed_users (address, entry);
            insert into users values (1), (2), (3), (4);
            insert into unplayed_users values
                (5, 1, '127.0.0.3', {ago + 100}), (6, 2, '127.0.0.3', {ago + 300}), (7, 3, '127.0.0.3', {ago + 200}),
                (8, 4, '127.0.0.4', {ago + 50});
            """
        );

        var accounts = Open(maxUnplayed: 4);
        Assert.Equal([("127.0.0.3", 3L, ago + 300, 5L), ("127.0.0.4", 1L, ago + 50, 8L)], Counts());
        accounts.CreateUser(Address(5));
        Assert.Equal(RowsByAddress(), Counts());
        Assert.Equal(("127.0.0.3", 2L, ago + 300, 6L), Counts()[0]);

        store.ReopenAfter("delete from unplayed_users where entry = 6");
        Open(maxUnplayed: 4);
        Assert.Equal(("127.0.0.3", 1L, ago + 200, 7L), Counts()[0]);
        Assert.Equal(RowsByAddress(), Counts());
    }

    private Accounts Open(int maxUnplayed) =>
        store.Accounts(clock, new ServerLimits { MaxUnplayedUsers = maxUnplayed });

    private uint Make(Accounts accounts, int host)
    {
        clock.Advance(TimeSpan.FromMinutes(1));
        return accounts.CreateUser(Address(host));
    }

    private uint RandomUnplayed(Random random) =>
        (uint)Db.Scalar("select user_id from unplayed_users order by entry limit 1 offset ?", random.Next(30))!;

    private bool IsUnplayed(uint userId) =>
        Db.Scalar("select count(*) from unplayed_users where user_id = ?", userId) == 1;

    private long LastSeen(int host) =>
        Db.Scalar("select last_seen from unplayed_user_counts where address = ?", Text(host)) ?? -1;

    private List<(string, long, long, long)> Counts() =>
        Db.Query(
            "select address, users, last_seen, first_entry from unplayed_user_counts order by address",
            row => (row.Text(0), row.Int64(1), row.Int64(2), row.Int64(3))
        );

    private List<(string, long, long, long)> RowsByAddress() =>
        Db.Query(
            """
            select address, count(*), max(seen_at), min(entry) from unplayed_users group by address order by address
            """,
            row => (row.Text(0), row.Int64(1), row.Int64(2), row.Int64(3))
        );

    private static string Text(int host) => Address(host).ToString();

    private static IPAddress Address(int host) => IPAddress.Parse($"127.0.0.{host + 2}");
}

using System.Net;
using Microsoft.Extensions.Time.Testing;
using Tarnby.Server;
using Tarnby.Storage;

namespace Tarnby.Backend.Tests;

/// <summary>
/// The rows that each known address holds, counted beside the table so that a full table finds its heaviest address
/// without reading every row: the counts must be the rows' own, whatever took the rows away.
/// </summary>
public sealed class KnownAddressCountTests : IDisposable
{
    // No founders, whose rows no other account's push out: here every row may go.
    private static readonly ServerLimits Limits = new()
    {
        MaxKnownLoginAddresses = 12,
        MaxKnownAddressesPerAccount = 3,
        FoundingAccounts = 0,
    };

    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly string root = Directory.CreateTempSubdirectory("tarnby-").FullName;
    private readonly Database db;

    public KnownAddressCountTests()
    {
        db = new Database(Path.Combine(root, "server.db"));
        _ = new Accounts(db, new ServerOptions(root));
        for (var user = 1; user < 40; user++)
            db.Execute("insert into users values (?)", user);
    }

    public void Dispose()
    {
        db.Dispose();
        Directory.Delete(root, recursive: true);
    }

    // Each case leaves rows behind in its own way and says whether it did what it is named for.
    public static TheoryData<string> Cases =>
        ["entered again", "played, then entered", "account full", "table full", "user deleted", "rolled back"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCountsAreTheRowsOfEachAddress(string name)
    {
        var known = new KnownAddresses(db, Limits, clock);
        // Two accounts share address 1; account 1's row is its newest, and goes first when account 1 is full.
        Enter(known, 2, 1);
        Enter(known, 1, 1);
        Enter(known, 1, 2);
        Enter(known, 3, 2);
        Assert.True(Happened(known, name), $"The case \"{name}\" did not come about.");
        Assert.Equal(RowsByAddress(), Counts());
    }

    private bool Happened(KnownAddresses known, string name)
    {
        switch (name)
        {
            case "entered again":
                clock.Advance(TimeSpan.FromHours(2));
                known.Entered(2, Address(1));
                return LastUsed(1) == clock.GetUtcNow().ToUnixTimeSeconds();
            case "played, then entered":
                Enter(known, 4, 3);
                known.Played(5, Address(3));
                known.Entered(5, Address(3));
                return known.IsKnown(5, Address(3));
            case "account full":
                var before = LastUsed(1);
                Enter(known, 1, 3);
                Enter(known, 1, 4);
                return !known.IsKnown(1, Address(1)) && LastUsed(1) < before;
            case "table full":
                for (var user = 10; user < 20; user++)
                    Enter(known, (uint)user, 5);
                Enter(known, 20, 6);
                return known.Count == Limits.MaxKnownLoginAddresses && !known.IsKnown(10, Address(5));
            case "user deleted":
                db.Execute("delete from users where id in (1, 2)");
                return !known.IsKnown(2, Address(1)) && known.IsKnown(3, Address(2));
            case "rolled back":
                var rows = known.Count;
                Assert.Throws<InvalidOperationException>(() =>
                    db.Transaction(() =>
                    {
                        Enter(known, 1, 3);
                        Enter(known, 1, 4);
                        db.Execute("delete from users where id = 3");
                        throw new InvalidOperationException("The call failed.");
                    })
                );
                return known.Count == rows && known.IsKnown(1, Address(1));
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    // The row that goes from a full table is the one that a reading of every row picks, also among addresses and rows
    // that tie: as many rows, the same newest use, the same time of use; rows played from go before those entered from.
    [Fact]
    public void AFullTableDropsTheRowThatAReadingOfEveryRowWould()
    {
        var limits = Limits with { MaxKnownLoginAddresses = 30, MaxKnownAddressesPerAccount = 32 };
        var known = new KnownAddresses(db, limits, clock);
        var random = new Random(3);
        for (var user = 1u; known.Count < limits.MaxKnownLoginAddresses; user = user % 8 + 1)
        {
            if (random.Next(4) == 0)
                known.Played(user, Address(random.Next(12)));
            else
                known.Entered(user, Address(random.Next(12)));
            if (random.Next(3) == 0)
                clock.Advance(TimeSpan.FromHours(2));
        }

        var dropped = new List<(long, string)>();
        for (var entry = 0; entry < 40; entry++)
        {
            var (user, host) = ((uint)(entry % 38 + 1), 100 + entry);
            if (entry % 5 == 0)
                clock.Advance(TimeSpan.FromHours(2));
            var expected = db.Query(
                    """
                    with first (entered) as (select min(entered) from known_addresses)
                    select user_id, address from known_addresses, first
                    where known_addresses.entered = first.entered and address = (
                        select address from known_addresses, first where known_addresses.entered = first.entered
                        group by address order by count(*) desc, max(used_at) limit 1)
                    order by used_at limit 1
                    """,
                    row => (row.Int64(0), row.Text(1))
                )
                .Single();
            known.Entered(user, Address(host));
            var gone = db.Scalar(
                "select count(*) from known_addresses where user_id = ? and address = ?",
                expected.Item1,
                expected.Item2
            );
            Assert.True(gone == 0, $"Entry {entry} kept {expected}, which a reading of every row drops.");
            dropped.Add(expected);
        }
        Assert.Equal(limits.MaxKnownLoginAddresses, known.Count);
        Assert.Equal(RowsByAddress(), Counts());
        Assert.True(dropped.Distinct().Count() > 10, "The drops fell on too few rows to tell orders apart.");
    }

    // A database from before the counts gets them at its first opening, and keeps them right from then on.
    [Fact]
    public void AnOlderDatabaseGetsItsCountsFromItsRows()
    {
        db.ExecuteScript(
            OlderRows
                + """
                create index known_addresses_by_use on known_addresses (used_at);
                create index known_addresses_by_address on known_addresses (address);
                insert into known_addresses values
                    (1, '127.0.0.3', 100), (2, '127.0.0.3', 300), (3, '127.0.0.3', 200), (1, '127.0.0.4', 50);
                """
        );

        var known = new KnownAddresses(db, Limits, clock);
        Assert.Equal([("127.0.0.3", 1L, 3L, 300L), ("127.0.0.4", 1L, 1L, 50L)], Counts());
        Assert.True(known.IsKnown(3, IPAddress.Parse("127.0.0.3")), "An older row was no password's.");

        known = new KnownAddresses(db, Limits, clock);
        known.Entered(4, Address(5));
        db.Execute("delete from users where id = 2");
        Assert.Equal(RowsByAddress(), Counts());
        Assert.Equal(("127.0.0.3", 1L, 2L, 200L), Counts()[0]);
    }

    // A database whose counts were kept by address alone, before the addresses played from were kept apart, has its
    // rows as the passwords' and codes' and its counts made again, by kind.
    [Fact]
    public void ADatabaseCountedByAddressAloneGetsItsCountsByKind()
    {
        db.ExecuteScript(
            OlderRows
                + """
                create table known_address_counts (
                    address text primary key,
                    rows integer not null,
                    last_used integer not null) without rowid;
                create trigger known_address_counted after insert on known_addresses
                begin
                    insert into known_address_counts values (new.address, 1, new.used_at)
                        on conflict (address) do update set rows = rows + 1;
                end;
                insert into known_addresses values (1, '127.0.0.3', 100), (2, '127.0.0.3', 300), (1, '127.0.0.4', 50);
                """
        );

        var known = new KnownAddresses(db, Limits, clock);
        Assert.Equal([("127.0.0.3", 1L, 2L, 300L), ("127.0.0.4", 1L, 1L, 50L)], Counts());
        known.Played(4, Address(1));
        known.Played(2, Address(2));
        Assert.Equal(RowsByAddress(), Counts());
        Assert.Contains(("127.0.0.3", 1L, 2L, 300L), Counts());
    }

    // The table of rows as the first servers made it, before the kinds and the counts.
    private const string OlderRows = """
        create table known_addresses (
            user_id integer not null references users(id) on delete cascade,
            address text not null,
            used_at integer not null,
            primary key (user_id, address));

        """;

    private void Enter(KnownAddresses known, uint user, int host)
    {
        clock.Advance(TimeSpan.FromMinutes(1));
        known.Entered(user, Address(host));
    }

    private long LastUsed(int host) =>
        db.Scalar("select last_used from known_address_counts where address = ?", Address(host).ToString()) ?? -1;

    private List<(string, long, long, long)> Counts() =>
        db.Query(
            "select address, entered, rows, last_used from known_address_counts order by address, entered",
            row => (row.Text(0), row.Int64(1), row.Int64(2), row.Int64(3))
        );

    private List<(string, long, long, long)> RowsByAddress() =>
        db.Query(
            """
            select address, entered, count(*), max(used_at) from known_addresses
            group by address, entered order by address, entered
            """,
            row => (row.Text(0), row.Int64(1), row.Int64(2), row.Int64(3))
        );

    private static IPAddress Address(int host) => IPAddress.Parse($"127.0.0.{host + 2}");
}

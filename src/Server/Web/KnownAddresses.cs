using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Net;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>
/// The addresses that each account was entered from, with its password or a code sent to it, and those that its device
/// played from, kept in the server's database so that a restart does not turn the owner into a stranger. Only the
/// first kind make an address known to its account for logins and resets; both make it one of the server's own
/// players, whom the limits serve first under pressure. Bounded for each account and for all of them: a full account
/// forgets its address unused longest, and a full table the row unused longest of the address that holds the most,
/// the addresses played from going first in both, so that a crowd's played guests never push out an address that an
/// owner entered from. Any thread may call.
/// </summary>
/// <remarks>
/// A crowd can make accounts and enter them from as many addresses as it has, each then a player as much as the
/// owner is; what it cannot make is an account older than the owner's. So the addresses that the server's first
/// accounts were entered from most lately are its founders', which wait in lanes of their own.
/// </remarks>
internal sealed class KnownAddresses
{
    // Only which address was used longest ago counts, so a use is noted to the hour.
    private const long UseKeptToSeconds = 3600;

    private readonly Database db;
    private readonly ServerLimits limits;
    private readonly TimeProvider time;

    // The addresses that have rows, in memory, as the limits ask for each connection and request. A row that goes, also
    // with its account, is noted by a trigger in a table of this connection's own; each write here, and each deletion
    // of users, reads those notes and looks again whether their addresses still have rows. Only the database's
    // writers change the set, one at a time.
    private readonly ConcurrentDictionary<IPAddress, byte> players = new();

    // The founding accounts and their addresses, found again by the writer that changed their rows or deleted rows.
    private volatile Founding founding = new([], FrozenSet<IPAddress>.Empty);

    private sealed record Founding(FrozenSet<uint> Accounts, FrozenSet<IPAddress> Addresses);

    // The last use of each account's addresses since their rows were written, which the hour's rounding left unnoted:
    // an address in use all along is not the one that a full account forgets for a new one, though its row says it was
    // used most of an hour ago. Written to the rows only when an account makes room; as many as the table holds rows
    // at most, and forgotten all at once beyond, which loses no more than the rounding does.
    private readonly Dictionary<uint, Dictionary<string, long>> unnoted = [];
    private int unnotedCount;

    public KnownAddresses(Database database, ServerLimits limits, TimeProvider time)
    {
        (db, this.limits, this.time) = (database, limits, time);
        db.ExecuteScript(
            """
            create table if not exists known_addresses (
                user_id integer not null references users(id) on delete cascade,
                address text not null,
                used_at integer not null,
                primary key (user_id, address));
            create index if not exists known_addresses_by_use on known_addresses (used_at);
            create index if not exists known_addresses_by_address_use on known_addresses (address, used_at);
            drop index if exists known_addresses_by_address;
            create temp table if not exists gone_known_addresses (address text not null);
            create temp trigger if not exists known_address_gone after delete on main.known_addresses
            begin
                insert into gone_known_addresses values (old.address);
            end;
            """
        );
        // Rows from before the kinds were kept apart were written by passwords and codes.
        if (!Columns("known_addresses").Contains("entered"))
            db.Execute("alter table known_addresses add column entered integer not null default 1");
        // The order in which accounts were first entered, which tells the founders: kept apart from the rows, which the
        // bounds let go, so that an owner forgotten at its addresses is a founder again once it enters. A server that
        // kept none makes it from the rows, in the order that they were written.
        if (!db.HasTable("account_entries"))
            db.ExecuteScript(
                """
                create table account_entries (
                    user_id integer primary key references users(id) on delete cascade,
                    entry integer not null unique);
                insert into account_entries
                    select user_id, min(rowid) from known_addresses where entered = 1 group by user_id;
                """
            );
        CountRowsByAddress();
        foreach (var text in db.Query("select distinct address from known_addresses", row => row.Text(0)))
            if (IPAddress.TryParse(text, out var address))
                players.TryAdd(address, 0);
        FindFounders();
    }

    /// <summary>Whether some account was entered or played from the address, as the limits count addresses.</summary>
    public bool IsPlayer(IPAddress address) => players.ContainsKey(address);

    /// <summary>
    /// Whether one of the server's founding accounts (<see cref="ServerLimits.FoundingAccounts"/>) was entered from the
    /// address lately, as the limits count addresses.
    /// </summary>
    public bool IsFounder(IPAddress address) => founding.Addresses.Contains(Callers.AddressOf(address));

    /// <summary>Brings the players up to date with the rows that went with their accounts: call once users are deleted.</summary>
    public void Recount() =>
        db.Transaction(() =>
        {
            // A founding account may go with its user, whether or not it had rows left.
            Recount(noted: null);
            FoundersChanged();
        });

    /// <summary>Whether the account was entered from the address with its password or a code sent to it.</summary>
    public bool IsKnown(uint userId, IPAddress address) =>
        db.Scalar(
            "select 1 from known_addresses where user_id = ? and address = ? and entered = 1",
            userId,
            Text(address)
        )
            is not null;

    /// <summary>Remembers that the account was entered from the address, with its password or a code, now.</summary>
    public void Entered(uint userId, IPAddress address) => Note(userId, address, entered: true);

    /// <summary>
    /// Remembers that the account's device played from the address, now: the address is a player, but no more known to
    /// the account's logins and resets than it was.
    /// </summary>
    public void Played(uint userId, IPAddress address) => Note(userId, address, entered: false);

    private void Note(uint userId, IPAddress address, bool entered)
    {
        var (text, now, kind) = (Text(address), time.GetUtcNow().ToUnixTimeSeconds(), entered ? 1 : 0);
        // Most calls come from an address in use already: they read, and write nothing that would wait for the disk.
        var kept = db.Query(
            "select used_at, entered from known_addresses where user_id = ? and address = ?",
            row => (At: row.Int64(0), Kind: row.Int64(1)),
            userId,
            text
        );
        if (kept is [var (at, was)] && at <= now && now - at < UseKeptToSeconds && was >= kind)
        {
            KeepUnnoted(userId, text, now);
            return;
        }
        db.Transaction(() =>
        {
            var updated = db.Execute(
                """
                update known_addresses set used_at = max(used_at, ?), entered = max(entered, ?)
                where user_id = ? and address = ?
                """,
                now,
                kind,
                userId,
                text
            );
            var (written, went) = (updated == 1, new List<string>());
            if (!written && MakeRoom(userId, entered))
            {
                db.Execute("insert or ignore into known_addresses values (?, ?, ?, ?)", userId, text, now, kind);
                went = Recount(text);
                written = true;
            }
            if (entered && written)
                db.Execute(
                    """
                    insert or ignore into account_entries
                        values (?, (select coalesce(max(entry), 0) + 1 from account_entries))
                    """,
                    userId
                );
            // An account first entered now is the newest: it founds only while too few do. The founders change with
            // a founding account's rows, and with a founder's row that went to make room.
            var (accounts, addresses) = (founding.Accounts, founding.Addresses);
            if (
                entered && written && (accounts.Contains(userId) || accounts.Count < limits.FoundingAccounts)
                || went.Any(gone => IPAddress.TryParse(gone, out var address) && addresses.Contains(address))
            )
                FoundersChanged();
        });
    }

    // Within a writer's transaction, once the rows that it changed may change the founders; found again after it, if
    // it rolls back.
    private void FoundersChanged()
    {
        db.WhenRolledBack(FindFounders);
        FindFounders();
    }

    // The founding accounts are the first to have been entered, and their addresses the ones entered from most lately:
    // a device whose address changes keeps its lane.
    private void FindFounders()
    {
        var accounts = db.Query(
            "select user_id from account_entries order by entry limit ?",
            row => row.UInt32(0),
            limits.FoundingAccounts
        );
        var addresses = db.Query(
            """
            select address from (
                select known.address, row_number() over (
                    partition by known.user_id order by known.used_at desc, known.rowid desc) as place
                from (select user_id from account_entries order by entry limit ?1) founding
                join known_addresses known on known.user_id = founding.user_id and known.entered = 1)
            where place <= ?2
            """,
            row => IPAddress.TryParse(row.Text(0), out var address) ? address : null,
            limits.FoundingAccounts,
            limits.FounderAddressesPerAccount
        );
        founding = new(accounts.ToFrozenSet(), addresses.OfType<IPAddress>().ToFrozenSet());
    }

    private void KeepUnnoted(uint userId, string address, long now)
    {
        lock (unnoted)
        {
            if (unnotedCount >= limits.MaxKnownLoginAddresses)
            {
                unnoted.Clear();
                unnotedCount = 0;
            }
            if (!unnoted.TryGetValue(userId, out var uses))
                unnoted[userId] = uses = [];
            if (uses.TryAdd(address, now))
                unnotedCount++;
            else
                uses[address] = Math.Max(uses[address], now);
        }
    }

    private Dictionary<string, long> TakeUnnoted(uint userId)
    {
        lock (unnoted)
        {
            if (!unnoted.Remove(userId, out var uses))
                return [];
            unnotedCount -= uses.Count;
            return uses;
        }
    }

    // The addresses whose rows went since the last look, and the one noted, are players while they have rows. Tells
    // the addresses of the rows that went.
    private List<string> Recount(string? noted)
    {
        var went = db.Query("delete from gone_known_addresses returning address", row => row.Text(0));
        List<string> changed = noted is null ? went : [.. went, noted];
        // A transaction that the caller rolls back puts the rows back as they were, and its notes with them.
        db.WhenRolledBack(() => Look(changed));
        Look(changed);
        return went;
    }

    private void Look(List<string> changed)
    {
        foreach (var text in changed.Distinct())
        {
            if (!IPAddress.TryParse(text, out var address))
                continue;
            if (db.Scalar("select 1 from known_addresses where address = ? limit 1", text) is null)
                players.TryRemove(address, out _);
            else
                players.TryAdd(address, 0);
        }
    }

    /// <summary>The pairs of account and address kept now.</summary>
    public long Count => db.Scalar("select count(*) from known_addresses") ?? 0;

    // Makes room for a row of the kind, or says that there is none: an address played from never takes the place of
    // one entered from.
    private bool MakeRoom(uint userId, bool entered)
    {
        var (own, mostKind) = (
            db.Scalar("select count(*) from known_addresses where user_id = ?", userId) ?? 0,
            entered ? 1 : 0
        );
        if (own >= limits.MaxKnownAddressesPerAccount)
        {
            foreach (var (address, at) in TakeUnnoted(userId))
                db.Execute(
                    "update known_addresses set used_at = max(used_at, ?) where user_id = ? and address = ?",
                    at,
                    userId,
                    address
                );
            return db.Execute(
                    """
                    delete from known_addresses where rowid = (
                        select rowid from known_addresses where user_id = ? and entered <= ?
                        order by entered, used_at limit 1)
                    """,
                    userId,
                    mostKind
                ) == 1;
        }
        if (Count < limits.MaxKnownLoginAddresses)
            return true;
        // Accounts that a crowd made for the purpose are entered or played from the crowd's addresses, which hold the
        // most; the owner's address holds a row or two. But a crowd may spread its accounts' rows one an address, and
        // then an owner that has not come for a while would be the one whose address was used longest ago: the
        // founders' rows never go for another account's. The heaviest few addresses are looked at first, then as many
        // as could hold none but the founders'.
        var most = limits.FoundingAccounts * limits.MaxKnownAddressesPerAccount;
        foreach (var (skipped, count) in (ReadOnlySpan<(int, int)>)[(0, 4), (4, most)])
        foreach (var (kind, address) in HeaviestAddresses(mostKind, count, skipped))
            if (OthersRowUnusedLongest(kind, address) is { } row)
                return db.Execute("delete from known_addresses where rowid = ?", row) == 1;
        // A table that holds the founders' rows alone makes room for theirs among them.
        return founding.Accounts.Contains(userId)
            && db.Execute(
                """
                delete from known_addresses where rowid = (
                    select known_addresses.rowid from known_addresses, (
                        select entered, address from known_address_counts where entered <= ?
                        order by entered, rows desc, last_used, address limit 1) heaviest
                    where known_addresses.address = heaviest.address and known_addresses.entered = heaviest.entered
                    order by used_at, known_addresses.rowid limit 1)
                """,
                mostKind
            ) == 1;
    }

    private long? OthersRowUnusedLongest(long kind, string address) =>
        db.Scalar(
            """
            select rowid from known_addresses where address = ?1 and entered = ?2
                and user_id not in (select user_id from account_entries order by entry limit ?3)
            order by used_at, rowid limit 1
            """,
            address,
            kind,
            limits.FoundingAccounts
        );

    // The addresses that hold the most rows of the kinds that may go, in the order that they go, past the first skipped.
    private List<(long Kind, string Address)> HeaviestAddresses(long mostKind, int count, int skipped) =>
        db.Query(
            """
            select entered, address from known_address_counts where entered <= ?
            order by entered, rows desc, last_used, address limit ? offset ?
            """,
            row => (row.Int64(0), row.Text(1)),
            mostKind,
            count,
            skipped
        );

    // A full table makes room at the address that holds the most rows of the kind that goes first. Counted beside the
    // rows, that address is the first of an index, where a crowd's every new login would otherwise group the whole
    // table on the only writer. Triggers keep the counts, so that the rows that go with their users, or with a
    // rollback, count too. Ties go as grouping every row sent them: to the address whose newest row is oldest, then to
    // the first address in order, and among its rows of one time to the first kept.
    private void CountRowsByAddress() =>
        db.Transaction(() =>
        {
            if (db.HasTable("known_address_counts"))
            {
                if (Columns("known_address_counts").Contains("entered"))
                    return;
                // Counts from before the kinds were kept apart are made again from the rows.
                db.ExecuteScript(
                    """
                    drop trigger if exists known_address_counted;
                    drop trigger if exists known_address_uncounted;
                    drop trigger if exists known_address_recounted;
                    drop table known_address_counts;
                    """
                );
            }
            db.ExecuteScript(
                """
                create table known_address_counts (
                    entered integer not null,
                    address text not null,
                    rows integer not null,
                    last_used integer not null,
                    primary key (entered, address)) without rowid;
                create index known_address_counts_by_weight
                    on known_address_counts (entered, rows desc, last_used, address);
                create trigger known_address_counted after insert on known_addresses
                begin
                    insert into known_address_counts values (new.entered, new.address, 1, new.used_at)
                        on conflict (entered, address) do update
                        set rows = rows + 1, last_used = max(last_used, excluded.last_used);
                end;
                create trigger known_address_uncounted after delete on known_addresses
                begin
                    update known_address_counts set rows = rows - 1,
                        last_used = coalesce((select max(used_at) from known_addresses
                            where address = old.address and entered = old.entered), 0)
                        where entered = old.entered and address = old.address;
                    delete from known_address_counts where entered = old.entered and address = old.address and rows = 0;
                end;
                create trigger known_address_recounted after update of address, used_at, entered on known_addresses
                begin
                    update known_address_counts set rows = rows - 1
                        where entered = old.entered and address = old.address;
                    insert into known_address_counts values (new.entered, new.address, 1, new.used_at)
                        on conflict (entered, address) do update set rows = rows + 1;
                    update known_address_counts set
                        last_used = (select max(used_at) from known_addresses
                            where address = known_address_counts.address and entered = known_address_counts.entered)
                        where (entered, address) in (values (old.entered, old.address), (new.entered, new.address))
                            and rows > 0;
                    delete from known_address_counts where entered = old.entered and address = old.address and rows = 0;
                end;
                insert into known_address_counts
                    select entered, address, count(*), max(used_at) from known_addresses group by entered, address;
                """
            );
        });

    private List<string> Columns(string table) =>
        db.Query("select name from pragma_table_info(?)", row => row.Text(0), table);

    private static string Text(IPAddress address) => Callers.AddressOf(address).ToString();
}

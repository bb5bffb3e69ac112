using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>Whom a valid session token stands for.</summary>
public sealed record Caller(uint UserId, uint PlayerId);

/// <summary>
/// Users, their one player in each zone, and session tokens. Only a token's digest is stored. A table that references
/// <c>users(id)</c> or <c>players(id)</c> with <c>on delete cascade</c> loses its rows with the user.
/// </summary>
/// <remarks>
/// Anyone may make a guest, so the users that callers made and that have never had an operation replayed are kept
/// apart, with the address that made them and when they were last seen: they go a day after they were made, and when
/// there are too many, those of the address that holds the most go first, and of addresses that hold as many, those
/// that have gone unused the longest. A user that has played is never pruned. The rate limiter can only pace each
/// address; what all addresses together leave in the database is counted here.
/// </remarks>
public sealed class Accounts
{
    // Expired users are deleted a few at a time, by the calls that make new ones.
    const int ExpiredAtOnce = 16;

    readonly Database db;
    readonly ServerOptions options;

    internal Accounts(Database database, ServerOptions serverOptions)
    {
        (db, options) = (database, serverOptions);
        db.ExecuteScript(
            """
            create table if not exists users (id integer primary key);
            create table if not exists players (
                id integer primary key,
                user_id integer not null references users(id) on delete cascade,
                zone text not null,
                unique (user_id, zone));
            create table if not exists tokens (
                digest blob primary key,
                issued_to integer not null,
                player_id integer not null references players(id) on delete cascade);
            create index if not exists tokens_by_player on tokens (player_id);
            create table if not exists unplayed_users (
                entry integer primary key,
                user_id integer not null unique references users(id) on delete cascade,
                address text not null,
                made_at integer not null,
                seen_at integer not null);
            create index if not exists unplayed_users_by_address on unplayed_users (address, entry);
            create index if not exists unplayed_users_by_age on unplayed_users (made_at);
            create table if not exists made_users (
                address text not null,
                day integer not null,
                made integer not null,
                primary key (address, day));
            """
        );
        AddSeenAt();
        db.Execute("create index if not exists unplayed_users_by_use on unplayed_users (address, seen_at, entry)");
        // The made counts' first entry of an address's day, found again by one seek whenever one of its users goes. The
        // key must be written as the triggers write the day, or SQLite leaves the index unused.
        db.Execute(
            $"create index if not exists unplayed_users_by_day on unplayed_users (address, made_at / {SecondsADay}, entry)"
        );
        CountUnplayedByAddress();
        CountMadeByAddressAndDay();
    }

    // A database from before kept no time of use: its users count as last seen when they were made.
    void AddSeenAt()
    {
        if (db.Query("pragma table_info(unplayed_users)", row => row.Text(1)).Contains("seen_at"))
            return;
        db.Transaction(() =>
        {
            db.Execute("alter table unplayed_users add column seen_at integer not null default 0");
            db.Execute("update unplayed_users set seen_at = made_at");
        });
    }

    // A full table makes room at the address that holds the most unplayed users. Counted beside the rows, that address
    // is the first of an index, where every guest that a crowd makes would otherwise group the whole table on the only
    // writer. Triggers keep the counts, so that the users that go with their deletion, that play, or that a rollback
    // puts back count too. Ties go as grouping every row sent them: to the address whose latest use is oldest, then to
    // the one whose first user was made first. The counts and their triggers are this connection's own, made from the
    // rows at each opening: they cannot start stale, whatever wrote the file before, and nothing in the file's schema
    // names the users' columns but their own table and indexes, so altering or dropping one stays possible.
    void CountUnplayedByAddress() =>
        db.Transaction(() =>
        {
            if (db.HasTable("unplayed_user_counts"))
                return;
            db.ExecuteScript(
                """
                create temp table unplayed_user_counts (
                    address text primary key,
                    users integer not null,
                    last_seen integer not null,
                    first_entry integer not null) without rowid;
                create index temp.unplayed_user_counts_by_weight
                    on unplayed_user_counts (users desc, last_seen, first_entry);
                create temp trigger unplayed_user_counted after insert on main.unplayed_users
                begin
                    insert into unplayed_user_counts values (new.address, 1, new.seen_at, new.entry)
                        on conflict (address) do update set users = users + 1,
                            last_seen = max(last_seen, excluded.last_seen),
                            first_entry = min(first_entry, excluded.first_entry);
                end;
                create temp trigger unplayed_user_uncounted after delete on main.unplayed_users
                begin
                    update unplayed_user_counts set users = users - 1,
                        last_seen = coalesce((select max(seen_at) from unplayed_users where address = old.address), 0),
                        first_entry = coalesce((select min(entry) from unplayed_users where address = old.address), 0)
                        where address = old.address;
                    delete from unplayed_user_counts where address = old.address and users = 0;
                end;
                create temp trigger unplayed_user_recounted after update of address, seen_at, entry on main.unplayed_users
                begin
                    update unplayed_user_counts set users = users - 1 where address = old.address;
                    insert into unplayed_user_counts values (new.address, 1, new.seen_at, new.entry)
                        on conflict (address) do update set users = users + 1;
                    update unplayed_user_counts set
                        last_seen = (select max(seen_at) from unplayed_users
                            where unplayed_users.address = unplayed_user_counts.address),
                        first_entry = (select min(entry) from unplayed_users
                            where unplayed_users.address = unplayed_user_counts.address)
                        where address in (old.address, new.address) and users > 0;
                    delete from unplayed_user_counts where address = old.address and users = 0;
                end;
                insert into unplayed_user_counts
                    select address, count(*), max(seen_at), min(entry) from unplayed_users group by address;
                """
            );
        });

    // Once the day's users are all made, each guest that a fresh address asks for gives up one made that day by the
    // address that made the most, and every ask reads the day's total. Counted beside the rows, the total is one row
    // and that address the first of an index, where a crowd of fresh addresses would otherwise have each ask sum the
    // day and walk all of its addresses on the only writer. Beside what an address made on a day go its unplayed users
    // made that day, their latest use and first entry, so that ties go as the walk sent them. The rows of a day that
    // is gone go with its made users and its unplayed users. The unplayed counts cannot serve here: they weigh every
    // unplayed user, also those of yesterday not yet expired. Like them, these are this connection's own, made from
    // the rows at each opening, since a trigger stored in the file that names the users' columns would keep them from
    // being altered. A user that goes or changes has its day's first entry found again in the index by day, and its
    // latest use only when it held it: each use written for another user, and each user given up as seen longest ago,
    // costs a seek, not a walk of all that the address made that day or before.
    void CountMadeByAddressAndDay() =>
        db.Transaction(() =>
        {
            if (db.HasTable("made_user_counts"))
                return;
            // What a user of an address's day adds to it, and what its going takes away: a change is both.
            var counted = $"""
                insert into made_user_counts values (new.address, new.made_at / {SecondsADay},
                    (select made from made_users where address = new.address and day = new.made_at / {SecondsADay}),
                    1, new.seen_at, new.entry)
                    on conflict (address, day) do update set unplayed = unplayed + 1,
                        last_seen = iif(unplayed = 0, excluded.last_seen, max(last_seen, excluded.last_seen)),
                        first_entry = iif(unplayed = 0, excluded.first_entry,
                            min(first_entry, excluded.first_entry));
                """;
            var uncounted = $"""
                update made_user_counts set unplayed = unplayed - 1,
                    last_seen = iif(old.seen_at < last_seen, last_seen,
                        coalesce((select max(seen_at) from unplayed_users where address = old.address
                            and made_at / {SecondsADay} = old.made_at / {SecondsADay}), 0)),
                    first_entry = coalesce((select min(entry) from unplayed_users
                        where address = old.address and made_at / {SecondsADay} = old.made_at / {SecondsADay}), 0)
                    where address = old.address and day = old.made_at / {SecondsADay};
                delete from made_user_counts where address = old.address and day = old.made_at / {SecondsADay}
                    and made is null and unplayed = 0;
                """;
            db.ExecuteScript(
                $"""
                create temp table made_user_days (
                    day integer primary key,
                    addresses integer not null,
                    made integer not null);
                create temp table made_user_counts (
                    address text not null,
                    day integer not null,
                    made integer,
                    unplayed integer not null,
                    last_seen integer not null,
                    first_entry integer not null,
                    primary key (address, day)) without rowid;
                create index temp.made_user_counts_by_weight
                    on made_user_counts (day, made desc, last_seen, first_entry)
                    where unplayed > 0 and made is not null;
                create temp trigger made_user_counted after insert on main.made_users
                begin
                    insert into made_user_days values (new.day, 1, new.made)
                        on conflict (day) do update set addresses = addresses + 1, made = made + excluded.made;
                    insert into made_user_counts values (new.address, new.day, new.made, 0, 0, 0)
                        on conflict (address, day) do update set made = excluded.made;
                end;
                create temp trigger made_user_uncounted after delete on main.made_users
                begin
                    update made_user_days set addresses = addresses - 1, made = made - old.made where day = old.day;
                    delete from made_user_days where day = old.day and addresses = 0;
                    update made_user_counts set made = null where address = old.address and day = old.day;
                    delete from made_user_counts where address = old.address and day = old.day and unplayed = 0;
                end;
                create temp trigger made_user_recounted after update on main.made_users
                begin
                    update made_user_days set addresses = addresses - 1, made = made - old.made where day = old.day;
                    insert into made_user_days values (new.day, 1, new.made)
                        on conflict (day) do update set addresses = addresses + 1, made = made + excluded.made;
                    delete from made_user_days where day = old.day and addresses = 0;
                    update made_user_counts set made = null where address = old.address and day = old.day;
                    insert into made_user_counts values (new.address, new.day, new.made, 0, 0, 0)
                        on conflict (address, day) do update set made = excluded.made;
                    delete from made_user_counts where address = old.address and day = old.day
                        and made is null and unplayed = 0;
                end;
                create temp trigger made_unplayed_counted after insert on main.unplayed_users
                begin
                    {counted}
                end;
                create temp trigger made_unplayed_uncounted after delete on main.unplayed_users
                begin
                    {uncounted}
                end;
                create temp trigger made_unplayed_recounted
                    after update of address, made_at, seen_at, entry on main.unplayed_users
                begin
                    {uncounted}
                    {counted}
                end;
                insert into made_user_days select day, count(*), sum(made) from made_users group by day;
                insert into made_user_counts
                    select address, day, max(made), sum(unplayed), coalesce(max(seen_at), 0), coalesce(min(entry), 0)
                    from (select address, day, made, 0 as unplayed, null as seen_at, null as entry from made_users
                        union all
                        select address, made_at / {SecondsADay}, null, 1, seen_at, entry from unplayed_users)
                    group by address, day;
                """
            );
        });

    ServerLimits Limits => options.Limits;

    /// <summary>A user made by the server's owner, which no pruning takes.</summary>
    public uint CreateUser() => InsertWithFreshId(id => db.Execute("insert or ignore into users values (?)", id));

    /// <summary>
    /// A user that a caller made, with no proof of anything: pruned, with all that it made, unless one of its players has
    /// an operation replayed within <see cref="ServerLimits.UnplayedUserLifetime"/>.
    /// </summary>
    public uint CreateUser(IPAddress madeBy) =>
        db.Transaction(() =>
        {
            var (address, now) = (Callers.AddressOf(madeBy).ToString(), options.Time.GetUtcNow().ToUnixTimeSeconds());
            DeleteExpired(now);
            MakeRoomForUnplayed();
            var userId = CreateUser();
            db.Execute(
                "insert into unplayed_users (user_id, address, made_at, seen_at) values (?, ?, ?, ?)",
                userId,
                address,
                now,
                now
            );
            db.Execute(
                """
                insert into made_users values (?, ?, 1)
                on conflict (address, day) do update set made = made + 1
                """,
                address,
                DayOf(now)
            );
            return userId;
        });

    /// <summary>
    /// Whether callers may make another user today from that address. A user that plays once is kept for good, so
    /// what all addresses make in a day is bounded, and its second half is kept for addresses that made none. Once all
    /// are made, an address that made none still gets one in place of a user made today that has not played, of the
    /// address that made the most: a crowd of addresses with one guest each keeps the day's users only by playing them.
    /// </summary>
    internal bool MayMakeUser(IPAddress madeBy) =>
        db.Transaction(() =>
        {
            var day = DayOf(options.Time.GetUtcNow().ToUnixTimeSeconds());
            // Rows of another day are there only once a day has turned over, or the clock was set back.
            if (db.Scalar("select 1 from made_user_days where day != ? limit 1", day) is not null)
                db.Execute("delete from made_users where day != ?", day);
            var made = db.Scalar("select made from made_user_days where day = ?", day) ?? 0;
            var mine = db.Scalar(
                "select made from made_users where address = ? and day = ?",
                Callers.AddressOf(madeBy).ToString(),
                day
            );
            var most = Limits.MaxMadeUsersPerDay;
            if (mine is not null)
                return made < most / 2;
            return made < most || GiveUpUnplayedOfToday(day);
        });

    bool GiveUpUnplayedOfToday(long day)
    {
        var since = day * SecondsADay;
        var heaviest = UsersMadeAfter(day) ? MadeTheMostWalkingEveryAddress(day) : MadeTheMost(day);
        var unplayed = db.Query(
            """
            select user_id, address from unplayed_users where address = ? and made_at >= ?
            order by seen_at, entry limit 1
            """,
            row => (UserId: row.UInt32(0), Address: row.Text(1)),
            heaviest,
            since
        );
        if (unplayed is not [var (userId, address)])
            return false;
        db.Execute("delete from users where id = ?", userId);
        // An address left with none today goes, so that the day's addresses are no more than its users.
        db.Execute("update made_users set made = made - 1 where address = ? and day = ?", address, day);
        db.Execute("delete from made_users where address = ? and day = ? and made <= 0", address, day);
        return true;
    }

    // Of the addresses that made users today, the one that made the most and still holds one of them unplayed; of those
    // that made as many, the one whose unplayed users of today were seen longest ago, then the one whose first was made
    // first.
    string? MadeTheMost(long day) =>
        db.Query(
                """
                select address from made_user_counts where day = ? and unplayed > 0 and made is not null
                order by made desc, last_seen, first_entry limit 1
                """,
                row => row.Text(0),
                day
            )
            .FirstOrDefault();

    // Users made on a later day than today are there only once the clock was set back. They weigh as made today, as
    // they always have; the counts keep them on their own day, so the order is found by walking today's addresses.
    bool UsersMadeAfter(long day) =>
        db.Scalar("select 1 from unplayed_users where made_at >= ? limit 1", (day + 1) * SecondsADay) is not null;

    string? MadeTheMostWalkingEveryAddress(long day)
    {
        var since = day * SecondsADay;
        return db.Query(
                """
                select address from made_users where day = ?
                    and exists (select 1 from unplayed_users made
                        where made.address = made_users.address and made_at >= ?)
                order by made desc,
                    (select max(seen_at) from unplayed_users made
                        where made.address = made_users.address and made_at >= ?),
                    (select min(entry) from unplayed_users made
                        where made.address = made_users.address and made_at >= ?)
                limit 1
                """,
                row => row.Text(0),
                day,
                since,
                since,
                since
            )
            .FirstOrDefault();
    }

    const long SecondsADay = 86_400;

    static long DayOf(long seconds) => seconds / SecondsADay;

    /// <summary>Users that callers made and that have never played.</summary>
    internal long UnplayedUsers => db.Scalar("select count(*) from unplayed_users") ?? 0;

    void DeleteExpired(long now) =>
        db.Execute(
            """
            delete from users where id in (
                select user_id from unplayed_users where made_at <= ? order by made_at, entry limit ?)
            """,
            now - (long)Limits.UnplayedUserLifetime.TotalSeconds,
            ExpiredAtOnce
        );

    // The address that holds the most loses the user that has gone unused the longest, so that a crowd of addresses
    // pushes out its own users before it reaches one of an address that made a single guest. Of addresses that hold as
    // many, the one whose users have all gone unused the longest loses first: a crowd with a guest at each address
    // pushes out the guests that it made and left before the one that a device is uploading with.
    void MakeRoomForUnplayed()
    {
        if (UnplayedUsers < Limits.MaxUnplayedUsers)
            return;
        db.Execute(
            """
            delete from users where id = (
                select user_id from unplayed_users where address = (
                    select address from unplayed_user_counts order by users desc, last_seen, first_entry limit 1)
                order by seen_at, entry limit 1)
            """
        );
    }

    public void DeleteUser(uint userId) => db.Execute("delete from users where id = ?", userId);

    /// <summary>The id of the user's player in a zone, or null when the user has never been there.</summary>
    public uint? FindPlayer(uint userId, string zone) =>
        (uint?)db.Scalar("select id from players where user_id = ? and zone = ?", userId, zone);

    /// <summary>The id of the user's player in a zone, given out at the first call.</summary>
    public uint PlayerOf(uint userId, string zone) =>
        db.Transaction(() =>
            FindPlayer(userId, zone)
            ?? InsertWithFreshId(id => db.Execute("insert or ignore into players values (?, ?, ?)", id, userId, zone))
        );

    /// <summary>A new token for the player's user. The game server takes its bearer for that player.</summary>
    public string IssueToken(uint playerId)
    {
        var token = RandomNumberGenerator.GetHexString(64, lowercase: true);
        db.Transaction(() =>
        {
            db.Execute("insert into tokens select ?, user_id, id from players where id = ?", Digest(token), playerId);
            ForgetOldestTokens(playerId);
        });
        return token;
    }

    // Every login brings a token, and a user may log in as often as it likes.
    void ForgetOldestTokens(uint playerId) =>
        db.Execute(
            """
            delete from tokens where rowid in (
                select tokens.rowid from tokens join players on id = player_id
                where user_id = (select user_id from players where id = ?)
                order by tokens.rowid desc limit -1 offset ?)
            """,
            playerId,
            Limits.MaxTokensPerUser
        );

    /// <summary>
    /// The token that stands in for one whose player has moved to another user. It follows from the old token, so
    /// that a game that keeps uploading on the old one is handed the same new one, and no further rows.
    /// </summary>
    public string IssueTokenInPlaceOf(string token, uint playerId)
    {
        var successor = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("moved " + token)));
        db.Execute(
            "insert or ignore into tokens select ?, user_id, id from players where id = ?",
            Digest(successor),
            playerId
        );
        return successor;
    }

    /// <summary>Points a token at its user's player in another zone.</summary>
    public void MoveToken(string token, uint playerId) =>
        db.Execute("update tokens set player_id = ? where digest = ?", playerId, Digest(token));

    public void RevokeTokens(uint userId) =>
        db.Execute("delete from tokens where player_id in (select id from players where user_id = ?)", userId);

    /// <summary>
    /// Hands a guest's player over to an account; false when the account already has one in that zone. A game still
    /// running on the guest's token is told of its new user at its next upload.
    /// </summary>
    public bool MovePlayer(uint playerId, uint userId) =>
        db.Transaction(() =>
        {
            var hasPlayed =
                db.Scalar(
                    "select 1 from players where id = ? and user_id not in (select user_id from unplayed_users)",
                    playerId
                )
                is 1;
            if (db.Execute("update or ignore players set user_id = ? where id = ?", userId, playerId) != 1)
                return false;
            // The account now holds a game that has been played, which must go nowhere with an unplayed account.
            if (hasPlayed)
                db.Execute("delete from unplayed_users where user_id = ?", userId);
            return true;
        });

    /// <summary>
    /// An upload under the player's token was accepted. An unplayed user's time of use is written only once it is a
    /// minute old or older than the newest user made: uploads cost a write a minute at most while nobody makes users,
    /// and while a crowd does, the user in use stays newer than all but the crowd's latest, however fast the crowd turns
    /// them over.
    /// </summary>
    internal void Seen(uint playerId)
    {
        var now = options.Time.GetUtcNow().ToUnixTimeSeconds();
        db.Execute(
            """
            update unplayed_users set seen_at = ?
            where user_id = (select user_id from players where id = ?)
                and seen_at < max(?, (select max(made_at) from unplayed_users))
            """,
            now,
            playerId,
            now - SecondsSeenKeepsFor
        );
    }

    const long SecondsSeenKeepsFor = 60;

    /// <summary>The player's user has played, and is nobody's to prune.</summary>
    internal void Played(uint playerId) =>
        db.Execute("delete from unplayed_users where user_id = (select user_id from players where id = ?)", playerId);

    /// <summary>Null unless the token was issued to this user, and its player is still theirs.</summary>
    public Caller? Authenticate(uint userId, string token) =>
        Owner(userId, token) is { } owner && owner.UserId == userId ? owner : null;

    /// <summary>Checks the header "Authorization" against the header "Uid".</summary>
    public Caller? Authenticate(HttpRequest request) => Authenticate(UserIdOf(request), TokenOf(request));

    /// <summary>The player of the request's token with its present user, who differs after <see cref="MovePlayer"/>.</summary>
    internal Caller? Owner(HttpRequest request) => Owner(UserIdOf(request), TokenOf(request));

    Caller? Owner(uint issuedTo, string token) =>
        db.Query(
                "select user_id, id from tokens join players on id = player_id where digest = ? and issued_to = ?",
                row => new Caller(row.UInt32(0), row.UInt32(1)),
                Digest(token),
                issuedTo
            )
            .FirstOrDefault();

    static uint UserIdOf(HttpRequest request) =>
        uint.TryParse(request.Headers["Uid"], CultureInfo.InvariantCulture, out var userId) ? userId : 0;

    static string TokenOf(HttpRequest request) => request.Headers.Authorization.ToString();

    static byte[] Digest(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    // Random rather than counted: a device keys its saved game by id, and a new server database must not hand out an
    // id that the device already holds for another game. Misses are rare until the range is nearly full, so a run of
    // them means that it is.
    internal static uint InsertWithFreshId(Func<uint, int> insert, int tries = 1000)
    {
        for (var tried = 0; tried < tries; tried++)
        {
            var id = (uint)RandomNumberGenerator.GetInt32(10_000_000, 100_000_000);
            if (insert(id) == 1)
                return id;
        }
        throw new InvalidOperationException($"No free id was found in {tries} tries: the range of ids is full.");
    }
}

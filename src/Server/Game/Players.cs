using Google.Protobuf;
using Tarnby.Protocol;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>What a leaderboard shows of a player.</summary>
/// <param name="Depth">The deepest layer ever reached.</param>
/// <param name="CreatedAt">Seconds since 1970.</param>
public sealed record Standing(uint UserId, uint PlayerId, string Name, int Depth, long CreatedAt);

/// <summary>A player's game and the devices that hold it.</summary>
/// <param name="ActiveDevice">The device of the latest login, the only one that may upload.</param>
/// <param name="LastDevice">The device whose operations the game ends with.</param>
sealed record SavedGame(Player Player, uint ActiveDevice, uint LastDevice);

/// <summary>The server's copy of every player that has logged in to the game.</summary>
public sealed class Players
{
    readonly Database db;
    readonly Accounts accounts;

    internal Players(Database database, Accounts userAccounts)
    {
        (db, accounts) = (database, userAccounts);
        db.ExecuteScript(
            """
            create table if not exists games (
                player_id integer primary key references players(id) on delete cascade,
                active_device integer not null,
                last_device integer not null,
                name text not null,
                depth integer not null,
                created_at integer not null,
                snapshot blob not null)
            """
        );
    }

    public Player? Find(uint playerId) => Load(playerId)?.Player;

    /// <summary>Replaces a player's game. Every device takes this copy at its next login.</summary>
    public void Restore(uint playerId, Player player) => Save(playerId, new(player, ActiveDevice: 0, LastDevice: 0));

    /// <summary>The player's standing, when it is in that zone and has a game.</summary>
    public Standing? StandingOf(string zone, uint playerId) =>
        db.Query(
                """
                select user_id, id, name, depth, created_at from games join players on id = player_id
                where zone = ? and id = ?
                """,
                row => new Standing(row.UInt32(0), row.UInt32(1), row.Text(2), row.Int32(3), row.Int64(4)),
                zone,
                playerId
            )
            .FirstOrDefault();

    /// <summary>
    /// Every player of a zone, deepest first; of two equals, the older first. It reads the whole zone, so no caller's
    /// request may use it: the boards keep their own standings.
    /// </summary>
    public List<Standing> Standings(string zone) =>
        db.Query(
            """
            select user_id, id, name, depth, created_at from games join players on id = player_id
            where zone = ? order by depth desc, created_at, id
            """,
            row => new Standing(row.UInt32(0), row.UInt32(1), row.Text(2), row.Int32(3), row.Int64(4)),
            zone
        );

    /// <summary>
    /// Whether one of the user's players has had an operation replayed, which its saved game tells. The games are the
    /// one record of it: the users that callers made are kept apart only until they play, and those signed up with a
    /// code never are.
    /// </summary>
    internal bool HasPlayed(uint userId) =>
        db.Query(
                "select snapshot from games join players on id = player_id where user_id = ?",
                row => Player.Parser.ParseFrom(row.Bytes(0)).SeqId != 0,
                userId
            )
            .Contains(true);

    internal SavedGame? Load(uint playerId) =>
        db.Query(
                "select snapshot, active_device, last_device from games where player_id = ?",
                row => new SavedGame(Player.Parser.ParseFrom(row.Bytes(0)), row.UInt32(1), row.UInt32(2)),
                playerId
            )
            .FirstOrDefault();

    internal void Save(uint playerId, SavedGame game)
    {
        db.Execute(
            "insert or replace into games values (?, ?, ?, ?, ?, ?, ?)",
            playerId,
            game.ActiveDevice,
            game.LastDevice,
            game.Player.Name,
            Math.Max(game.Player.Layer, game.Player.ReachedMaxLayer),
            game.Player.CreatedAt,
            game.Player.ToByteArray()
        );
        if (game.Player.SeqId != 0)
            accounts.Played(playerId);
    }
}

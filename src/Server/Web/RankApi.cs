using System.Globalization;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>A player as the client's lists show one. A player without a name is left without one, so that the
/// client words it in the player's language.</summary>
internal sealed record RankRow(string Name, string Id, long Score, uint UserId, int HeadImage = 0, int Level = 0)
{
    public static RankRow Of(Standing player) =>
        new(player.Name, player.PlayerId.ToString(CultureInfo.InvariantCulture), player.Depth, player.UserId);
}

/// <summary>Leaderboards, player names and achievements.</summary>
internal sealed class RankApi(LocalServer server)
{
    private const int MaxNameLength = 18;
    private const string DayBoard = "layer.date.";

    private readonly Database db = server.Database;

    public void Map(WebRoutes api)
    {
        db.ExecuteScript(
            """
            create table if not exists reserved_names (
                player_id integer primary key references players(id) on delete cascade,
                zone text not null,
                name text not null collate nocase,
                unique (zone, name))
            """
        );
        KeepStandings();
        api.Get("/rank", Rank);
        api.Get("/rename", Rename);
        api.Get("/achievement", Achievements);
    }

    // Every call would otherwise read every game in the zone. The games keep this copy of what the boards need up to
    // date themselves, with indexes in the boards' order, so that a call reads only the rows that it answers with.
    private void KeepStandings() =>
        db.Transaction(() =>
        {
            var isNew = !db.HasTable("standings");
            db.ExecuteScript(
                $$"""
                create table if not exists standings (
                    player_id integer primary key references players(id) on delete cascade,
                    zone text not null,
                    first_day text,
                    name text not null,
                    depth integer not null,
                    created_at integer not null);
                create index if not exists standings_by_depth on standings (zone, depth desc, created_at, player_id);
                create index if not exists standings_by_day
                    on standings (zone, first_day, depth desc, created_at, player_id);
                create index if not exists standings_by_name on standings (zone, name collate nocase);
                create trigger if not exists standings_follow_new_games after insert on games begin
                    {{CopyOf("new")}} from players where id = new.player_id;
                end;
                create trigger if not exists standings_follow_games after update on games begin
                    {{CopyOf("new")}} from players where id = new.player_id;
                end;
                create trigger if not exists standings_go_with_their_games after delete on games begin
                    delete from standings where player_id = old.player_id;
                end;
                """
            );
            // A database from before the copy brings its games along once.
            if (isNew)
                db.Execute($"{CopyOf("games")} from games join players on id = player_id");
        });

    // A game's standing, with the day its account was made on as the boards name it.
    private static string CopyOf(string game) =>
        $"""
            insert or replace into standings select id, zone, strftime('%Y%m%d', {game}.created_at, 'unixepoch'),
                {game}.name, {game}.depth, {game}.created_at
            """;

    private object Rank(WebCall call)
    {
        var me = call.Caller.PlayerId;
        var most = server.Options.Limits.MaxRanked;
        var board = Board(call.Zone, call.Text("type"), most);
        var myRank = board.FindIndex(player => player.PlayerId == me);
        var rows = board.ConvertAll(RankRow.Of);
        return new
        {
            items = rows.Take((int)Math.Min(call.Number("num"), most)),
            myRank,
            before = rows.ElementAtOrDefault(myRank - 1),
            after = myRank < 0 ? null : rows.ElementAtOrDefault(myRank + 1),
        };
    }

    /// <summary>The first players of a board, deepest first; of two equals, the older first.</summary>
    private List<Standing> Board(string zone, string type, int most)
    {
        const string Columns =
            "select user_id, player_id, name, depth, created_at from standings join players on id = player_id";
        return type switch
        {
            // This server has had no test period, so all of its players are formal ones.
            "layer" or "layer.formal" => db.Query(
                $"{Columns} where standings.zone = ? order by depth desc, created_at, player_id limit ?",
                Row,
                zone,
                most
            ),
            _ when type.StartsWith(DayBoard, StringComparison.Ordinal) => db.Query(
                $"""
                {Columns} where standings.zone = ? and first_day = ?
                order by depth desc, created_at, player_id limit ?
                """,
                Row,
                zone,
                type[DayBoard.Length..],
                most
            ),
            _ => throw new WebRefusal(WebCode.ParamError),
        };
    }

    private static Standing Row(Row row) => new(row.UInt32(0), row.UInt32(1), row.Text(2), row.Int32(3), row.Int64(4));

    // Only reserves the name. The player gets it through a game operation, which may be uploaded much later or never.
    private void Rename(WebCall call)
    {
        var (me, name) = (call.Caller.PlayerId, call.Text("name"));
        WebRefusal.If(name.Length is 0 or > MaxNameLength || name.Any(char.IsControl), WebCode.ParamError);
        var inUse =
            db.Scalar(
                "select 1 from standings where zone = ? and name = ? collate nocase and player_id != ? limit 1",
                call.Zone,
                name,
                me
            )
            is 1;
        db.Execute("delete from reserved_names where player_id = ?", me);
        WebRefusal.If(
            inUse || db.Execute("insert or ignore into reserved_names values (?, ?, ?)", me, call.Zone, name) == 0,
            WebCode.NameExist
        );
    }

    private object Achievements(WebCall call)
    {
        var me = call.Caller.PlayerId;
        var counts = server.Statistics.Of(me);
        counts["max_layer"] =
            db.Scalar("select depth from standings where player_id = ? and zone = ?", me, call.Zone) ?? 0;
        return new
        {
            achievements = counts.ToDictionary(
                count => count.Key,
                count => count.Value.ToString(CultureInfo.InvariantCulture)
            ),
        };
    }
}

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
        api.Get("/rank", Rank);
        api.Get("/rename", Rename);
        api.Get("/achievement", Achievements);
    }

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

    private List<Standing> Board(string zone, string type, int most)
    {
        // This server has had no test period, so all of its players are formal ones.
        if (type is "layer" or "layer.formal")
            return server.Players.Standings(zone, most);
        WebRefusal.If(!type.StartsWith(DayBoard, StringComparison.Ordinal), WebCode.ParamError);
        // A day that names no date has no player who started on it.
        if (
            !DateTimeOffset.TryParseExact(
                type[DayBoard.Length..],
                "yyyyMMdd",
                CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal,
                out var day
            )
        )
            return [];
        var start = day.ToUnixTimeSeconds();
        return server.Players.Standings(zone, most, start, start + (long)TimeSpan.FromDays(1).TotalSeconds);
    }

    // Only reserves the name. The player gets it through a game operation, which may be uploaded much later or never.
    private void Rename(WebCall call)
    {
        var (me, name) = (call.Caller.PlayerId, call.Text("name"));
        WebRefusal.If(name.Length is 0 or > MaxNameLength || name.Any(char.IsControl), WebCode.ParamError);
        var inUse = server.Players.NameTaken(call.Zone, name, except: me);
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
        counts["max_layer"] = server.Players.StandingOf(call.Zone, me)?.Depth ?? 0;
        return new
        {
            achievements = counts.ToDictionary(
                count => count.Key,
                count => count.Value.ToString(CultureInfo.InvariantCulture)
            ),
        };
    }
}

/*
 * Keeps a running total per player and name in the statistics table, which the constructor creates
 * if absent. Record turns a request into a name and an amount and adds it; Of reads the totals
 * back. No count is held in memory, so both go straight to the database.
 */
using Google.Protobuf;
using Tarnby.Protocol;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>Lifetime counts for the achievement card, taken from the operations that the server replays.</summary>
internal sealed class Statistics
{
    /// <summary>
    /// These strings are stored in the rows and returned as keys, so changing one strands the
    /// counts saved under it.
    /// </summary>
    private const string FastTimes = "skill_use_t_SkillFastTime";
    private const string Hires = "hire_miner_t";
    private const string Chests = "open_chest_t";
    private const string Stones = "cut_stone_t";
    private const string Caves = "enter_cave_t";
    private const string Returns = "back_in_time_t";

    /// <summary>
    /// Of reads just these names; one that Record writes must be here to be returned.
    /// </summary>
    private static readonly string[] Names = [FastTimes, Hires, Chests, Stones, Caves, Returns];

    private readonly Database db;

    public Statistics(Database database)
    {
        db = database;
        db.ExecuteScript(
            """
            create table if not exists statistics (
                player_id integer not null references players(id) on delete cascade,
                name text not null,
                count integer not null,
                primary key (player_id, name))
            """
        );
    }

    public void Record(uint playerId, IMessage request)
    {
        // Lists count by length, repeated ids included: three chest ids add 3.
        var (name, count) = request switch
        {
            UseSkillReq { SkillType: SkillType.SkillFastTime } => (FastTimes, 1),
            HireMinerReq hire => (Hires, hire.Ids.Count),
            OpenChestReq open => (Chests, open.ChestIds.Count),
            CutStoneReq cut => (Stones, cut.StoneIds.Count),
            UseMagicCaveReq => (Caves, 1),
            BackInTimeReq => (Returns, 1),
            _ => ("", 0),
        };
        // An empty list or unmatched request writes no row; otherwise 5 stored and 3 new make 8.
        if (count > 0)
            db.Execute(
                "insert into statistics values (?, ?, ?) on conflict do update set count = count + excluded.count",
                playerId,
                name,
                count
            );
    }

    /// <summary>Every count, also those that are still zero.</summary>
    public Dictionary<string, long> Of(uint playerId) =>
        Names.ToDictionary(
            name => name,
            name => db.Scalar("select count from statistics where player_id = ? and name = ?", playerId, name) ?? 0
        );
}

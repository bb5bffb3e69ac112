using Google.Protobuf;
using Tarnby.Protocol;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>Lifetime counts for the achievement card, taken from the operations that the server replays.</summary>
sealed class Statistics
{
    readonly Database db;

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
        var (name, count) = request switch
        {
            UseSkillReq { SkillType: SkillType.SkillFastTime } => ("skill_use_t_SkillFastTime", 1),
            HireMinerReq hire => ("hire_miner_t", hire.Ids.Count),
            OpenChestReq open => ("open_chest_t", open.ChestIds.Count),
            CutStoneReq cut => ("cut_stone_t", cut.StoneIds.Count),
            UseMagicCaveReq => ("enter_cave_t", 1),
            BackInTimeReq => ("back_in_time_t", 1),
            _ => ("", 0),
        };
        if (count > 0)
            db.Execute(
                "insert into statistics values (?, ?, ?) on conflict do update set count = count + excluded.count",
                playerId,
                name,
                count
            );
    }

    public Dictionary<string, long> Of(uint playerId) =>
        db.Query("select name, count from statistics where player_id = ?", row => (row.Text(0), row.Int64(1)), playerId)
            .ToDictionary();
}

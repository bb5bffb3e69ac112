/*
 * Drives the battle simulation as a client would, with a ClientView reading the session's player
 * and the simulation's callbacks sent on as requests. Dig plays one room and settles it; Fight
 * plays one boss battle and reports the result. Both go through RunUntil, which advances the
 * session's clock frame by frame and delivers replies after each update, so simulated time and the
 * rules' time agree.
 */
using Tarnby.Battle;
using Tarnby.Protocol;
using static Tarnby.Battle.GlobalEnum;

namespace Tarnby.Rules.Tests;

/// <summary>Runs the real simulation on the session's player, moving the session's clock as it goes.</summary>
internal sealed class Playthrough : BattleManagerGameDelegate
{
    private const int CurtainMs = 1000;

    private readonly Session session;
    private readonly ClientView client;
    private readonly Random random;
    private BattleManager? mine;
    private GameMiners? roster;
    private int[] crew = [];

    public Playthrough(Session session, int seed)
    {
        (this.session, client) = (session, new(session));
        // One seeded generator serves both the simulation and the seeds drawn in Build, which
        // makes a run repeatable.
        BattleHost.Random = random = new(seed);
        GlobalCSV.LoadCSV();
    }

    /// <summary>Digs out one room, picking up its find.</summary>
    public void Dig()
    {
        client.Refresh();
        // The manager is kept from room to room while the team is the same; a changed team needs a
        // new one.
        if (mine is null || !crew.SequenceEqual(client.TeamList(0)))
        {
            mine = Build(CaveType.CaveNormal);
        }
        else
        {
            // Levels may have changed since the last room, so the kept roster takes fresh data for
            // the team and the leader before the next room is built.
            foreach (var id in crew.Append(client.MinerMe.Id))
                roster!.MinerDataChangedHandler(client.MinerDataWithID(id)!);
            mine.BuildRoomCaveData();
        }
        RunUntil(mine, GameStatusType.GameStatusEnd);
        mine.battleManagerCave.SettleResource(null);
        client.DeliverReplies();
    }

    /// <summary>Fights the layer's boss, and tells whether it fell.</summary>
    public bool Fight()
    {
        // Fight replaces the roster, so the old mine must not be reused; the next Dig builds a new
        // one.
        mine = null;
        session.Do(new CompleteCourseReq { Progress = (int)ProgressType.ProgressBattle });
        session.Do(new StartBattleReq { Version = LogicVersion.version });
        client.Refresh();
        return RunUntil(Build(CaveType.CaveBattle), GameStatusType.GameStatusVictory, GameStatusType.GameStatusDefeat)
            == GameStatusType.GameStatusVictory;
    }

    private BattleManager Build(CaveType type)
    {
        (roster, crew) = (new(), [.. client.TeamList(0)]);
        var layer = client.LayerAll();
        var endsStyle = layer % client.Tuning.styleLayerOffset == 0 && layer >= client.LayerReached;
        // The last boss of a style has its own id, one higher, but only at or beyond the record
        // layer: style 2 gives 100030, or 100031 at its end.
        var boss = 100_010 + 10 * client.StyleWithLayer() + (endsStyle ? 1 : 0);
        var battle = new BattleManager(roster, gameDelegate: this);
        battle.BuildBattleManager(type, boss, 0, random.Next(), 1, 1, () => battle.BuildBattleManagerMiners(), true);
        client.DeliverReplies();
        return battle;
    }

    private GameStatusType RunUntil(BattleManager battle, params GameStatusType[] ends)
    {
        // One hour of game time, after which an endless run fails with its cave and layer.
        var deadline = session.NowMs + 3_600_000;
        while (!ends.Contains(battle.gameStatus))
        {
            Assert.True(session.NowMs < deadline, $"Stuck in {battle.caveType} on layer {client.LayerAll()}");
            // The clock moves before the update, so requests sent during a frame carry that
            // frame's time.
            session.NowMs += battle.MsPerFrame();
            battle.UpdateBattleManager();
            client.DeliverReplies();
        }
        session.NowMs += CurtainMs;
        return battle.gameStatus;
    }

    /// <summary>
    /// A refusal is passed back to the simulation as false.
    /// </summary>
    public void RequestVictory(CaveType caveType, int bossID, int frame, int teamID, Action<bool> confirm) =>
        confirm(session.Send(new GoToNextLayerReq { Frame = frame }).Refusal == Refusal.None);

    public void PickObject(UnitModel unit) => session.Do(new ExploreMapReq { X = unit.pointInfo!.secretItem!.X });

    public bool IsSkillNow() => false;

    public void CaveStatusChanged(CaveType caveType) { }

    public void BattleBossCraze(CaveType caveType) { }

    public void UnitModelDead(UnitModel unit) { }

    public void SecretRoomOpen(Battle.RoomInfo room) { }

    public void UpdateBuffLayer() { }

    public void FoundDiamondCave() { }

    public void FoundSecretCave(int count) { }
}

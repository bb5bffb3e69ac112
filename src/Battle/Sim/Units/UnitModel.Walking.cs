namespace Tarnby.Battle;

// The arena is open ground, where units walk straight. In the mine they follow roads of tiles.
public sealed partial class UnitModel
{
    /// <summary>The last of these is no push at all.</summary>
    private static readonly LogicPoint[] Nudges = [new(0, 1), new(0, -1), new(-1, 0), new(1, 0), new(0, 0)];

    /// <summary>In the mine: the tile last entered.</summary>
    public PointInfo? pointNow;

    /// <summary>In the mine: the tiles still to enter, the next one last. Null until a road has been looked for.</summary>
    public List<PointInfo>? roadList;

    /// <summary>Who stands around this unit's target.</summary>
    public StanceInfo? stanceCurrent;

    /// <summary>Who stands around this unit.</summary>
    public StanceInfo stanceInfo => field ??= new(this);

    /// <summary>Takes one step to where the main cast wants the unit.</summary>
    /// <returns>Whether it moved.</returns>
    public bool CheckUnitWalk()
    {
        if (this == battleManager.minerMain && battleManager.battleManagerGameDelegate?.IsSkillNow() == true)
            return false;
        if (skillCurrent is not { } cast)
            return Log.Error($"{Info.ID}无主技能", false);
        if (!cast.skillInfo.isFaceAimUnit)
        {
            ChangeFaceDirect(cast.facePoint);
            return IsFight && WalkTo(cast, cast.facePoint);
        }

        if (cast.faceUnit is not { } target)
        {
            Log.Info($"{Info.ID}移动时无目标");
            return false;
        }
        if (target.IsDead())
        {
            Log.Info($"{Info.ID}在移动过程中目标:{target.Info.ID}死亡，重新释放技能");
            (stanceCurrent, skillCurrent) = (null, null);
            CheckSkillCurrent(force: false);
            return false;
        }

        ChangeFaceDirect(target.position);
        if (!IsFight)
            return WalkInMine(cast, target);
        if (cast.skillInfo.stancePriorityType != StancePriorityNone && stanceCurrent is { } stances)
            return WalkToStance(cast, target, stances);
        return Reaches(target, cast.skillInfo) ? MakeRoom(cast, target) : WalkTo(cast, target.position);
    }

    private bool WalkToStance(SkillSpellModel cast, UnitModel target, StanceInfo stances)
    {
        stances.CheckStance(this);
        if (!stances.IsStanceIn(this))
        {
            Log.Info($"{Info.ID}无站位，需要重新站位");
            stances.StanceIn(cast.skillInfo.stancePriorityType, this);
        }
        if (IsBoss && stanceInfo.IsStanceIn(target) && Reaches(target, cast.skillInfo))
            return false;
        if (stances.IsFront(this))
            return WalkToFront(cast, target);
        var place = target.position + stances.StancePositionOffset(this);
        return place != position && WalkTo(cast, place);
    }

    /// <summary>Gets level with the target, at arm's length.</summary>
    private bool WalkToFront(SkillSpellModel cast, UnitModel target)
    {
        var (x, y) = target.position;
        var gap = Math.Abs(position.x - x) - target.RadiusCurrent();
        if (gap < 9 * RadiusCurrent() / 10)
        {
            var clear = target.RadiusCurrent() + 95 * RadiusCurrent() / 100;
            return WalkTo(cast, new(position.x > x ? x + clear : x - clear, y));
        }
        return gap < RadiusSkillCurrent(cast.skillInfo)
            ? position.y != y && WalkTo(cast, position with { y = y })
            : WalkTo(cast, target.position);
    }

    /// <summary>A miner without a stance steps away from whomever it overlaps, as long as it stays within reach.</summary>
    private bool MakeRoom(SkillSpellModel cast, UnitModel target)
    {
        if (!IsMiner || stanceInfo.IsStanceIn(target))
            return false;
        var body = PositionRect();
        var crowd = battleManager.minerList.FindAll(other => other != this && other.IsIn(body) && !other.IsDead());
        if (target != this && target.IsIn(body))
            crowd.Add(target);
        if (crowd is [])
            return false;

        var away = crowd.Aggregate(default(LogicPoint), (sum, other) => sum + (position - other.position));
        if (away == default)
            away = Log.Error("完全重叠", battleManager.random.Pick(Nudges));
        if (MoveSpeedCurrent() is not (> 0 and var speed))
            return false;

        Log.Info("需要远离");
        var before = position;
        if (!StepToward(cast, position + away, speed))
            return false;
        if (Reaches(target, cast.skillInfo))
            return true;
        position = before;
        return false;
    }

    private bool WalkTo(SkillSpellModel cast, LogicPoint destination)
    {
        if (MoveSpeedCurrent() is not (> 0 and var speed))
            return false;
        if (speed < DistanceWithPosition(destination))
            return StepToward(cast, destination, speed);
        position = destination;
        return cast.isMoveOver = true;
    }

    /// <summary>Spends the whole speed, shared between the axes, even if that leads past the destination.</summary>
    private bool StepToward(SkillSpellModel cast, LogicPoint destination, int speed)
    {
        var (dx, dy) = position.GapTo(destination);
        if (dx + dy == 0)
        {
            cast.isMoveOver = true;
            return Log.Error("aimPos和position相同", false);
        }
        var across = (int)((long)dx * speed / (dx + dy));
        var along = speed - across;
        position += new LogicPoint(0, destination.y < position.y ? -along : along);
        position += new LogicPoint(destination.x < position.x ? -across : across, 0);
        return true;
    }

    /// <summary>Blocks are dug from the next tile. Treasures, and anything for a ranged miner, need only be in reach.</summary>
    private bool WalksRightUpTo(UnitModel target) =>
        !Info.isLongUnit && target.pointInfo?.typePoint != CaveConfig.PointType.Secret;

    private bool WalkInMine(SkillSpellModel cast, UnitModel target)
    {
        if (Reaches(target, cast.skillInfo) && (!WalksRightUpTo(target) || roadList is []))
            return false;
        if (roadList is null)
        {
            roadList = BattleManager.RoadList(pointNow, target.pointInfo, position) ?? [];
            if (roadList is [])
                Log.Error("异常，寻路路径点数量为0");
        }
        return FollowRoad(roadList);
    }

    private bool FollowRoad(List<PointInfo> road)
    {
        if (road is [])
            Log.Error("异常，路径点数量为0");
        if (MoveSpeedCurrent() is not (> 0 and var speed))
            return false;
        while (speed > 0 && road is [.., var tile])
        {
            ChangeFaceDirect(tile.Position);
            var distance = DistanceWithPosition(tile.Position);
            if (speed < distance)
                return StepAlongRoad(tile.Position, speed);
            (pointNow, position) = (tile, tile.Position);
            road.RemoveAt(road.Count - 1);
            speed -= distance;
        }
        return true;
    }

    private bool StepAlongRoad(LogicPoint next, int speed)
    {
        var (dx, dy) = next - position;
        if (dx != 0 && dy != 0)
            return Log.Error($"异常，xy都不等:{next}---{position}", false);
        position += new LogicPoint(Math.Sign(dx), Math.Sign(dy)) * speed;
        return true;
    }
}

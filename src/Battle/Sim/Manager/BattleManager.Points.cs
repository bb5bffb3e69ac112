/*
 * Turns a skill's settings into points on the map. PositionListForSkill picks the route by stage:
 * facing goes straight to PositionListWithCount, while launching and taking effect pass through
 * PointsToLaunchAt and PointsInBlast, which read the positions of units themselves and leave the
 * remaining ways of choosing to PositionListWithCount. A null result means that the stage aims at
 * no points, an empty list that none were found. PositionForMath stands apart and computes one
 * point of a pattern from its index.
 */
namespace Tarnby.Battle;

public sealed partial class BattleManager
{
    /// <summary>
    /// The sign that matches a facing. Anything but left or right is logged and treated as right.
    /// </summary>
    public static int FacedPosition(DirectType facing) =>
        facing switch
        {
            DirectType.Left => -1,
            DirectType.Right => 1,
            _ => Log.Error("奇怪的朝向", 1),
        };

    /// <summary>The point of that index in a skill's pattern of turning angles and growing offsets.</summary>
    public static LogicPoint PositionForMath(UnitModel unit, SkillInfo skill, LogicPoint origin, int index)
    {
        // Steps can carry the angle past a full turn, while Along compares it with 90 and 270, so
        // it goes through GetRotationStandard first.
        var angle = LogicMath.GetRotationStandard(
            Stepped(skill.spellPointAngleInit, skill.spellPointAngleChangeCount, skill.spellPointAngleEachChange)
        );
        var distance = Stepped(
            skill.spellPointOffsetInit,
            skill.spellPointOffsetChangeCount,
            skill.spellPointOffsetEachChange
        );
        var offset = Along(angle, distance);
        return origin + (skill.isSpellPointOffsetByUnitDirect ? offset * unit.PositionOffsetFaced() : offset);

        // Integer division makes the value climb in stairs: with first 10, every 3 and change 5,
        // indexes 0 to 2 give 10 and index 7 gives 10 + 2 * 5 = 20. An every of 0 means no steps,
        // and must be caught before the division.
        int Stepped(int first, int every, int change) => every == 0 ? first : first + index / every * change;
    }

    /// <summary>The points that one stage of a skill aims at; null when that stage aims at none.</summary>
    public List<LogicPoint>? PositionListForSkill(
        UnitModel unit,
        SkillInfo skill,
        SkillStageType stage,
        UnitModel? selected,
        LogicPoint point
    )
    {
        return stage switch
        {
            SkillStageSpellInit when !skill.isFaceNeed => NoPoints("不需要面向，跳过阶段1"),
            SkillStageSpellInit when !skill.isFaceAimUnit => PositionListWithCount(
                skill.faceAimPointSelectType,
                1,
                unit.SkillRect(skill),
                null,
                unit
            ),
            SkillStageSpellAction when !skill.isSpellAimUnit => PointsToLaunchAt(unit, skill, selected, point),
            SkillStageEffectAction when !skill.isEffectAimUnit => PointsInBlast(unit, skill, point),
            SkillStageSpellInit or SkillStageSpellAction or SkillStageEffectAction => NoPoints("应以单位为目标"),
            _ => NoPoints("不应该跑到这里"),
        };

        static List<LogicPoint>? NoPoints(string reason) => Log.Error<List<LogicPoint>?>(reason, null);
    }

    public List<LogicPoint> PositionListWithCount(
        SkillSelectPointType type,
        int count,
        VelRect range,
        UnitModel? selected,
        UnitModel self
    )
    {
        switch (type)
        {
            case SkillSelectPointUnit:
                if (count != 1)
                    Log.Error("异常：数量不=1");
                if (selected is null)
                    return Log.Error<List<LogicPoint>>("异常：目标列表为null", []);
                // A unit has one position, so a larger count still yields a single point.
                return count > 0 ? [selected.position] : [];
            case SkillSelectPointRandom:
                // Enumerable.Range throws on a negative count, hence the clamp to 0.
                return [.. Enumerable.Range(0, Math.Max(count, 0)).Select(_ => range.RandomPoint(random))];
            case SkillSelectPointCenterOfRect:
                return Repeated(range.center, "区域中心点数量不为1");
            case SkillSelectPointCenterOfMap:
                return Repeated(Cave.bossCaveRect.center, $"地图中心点数量不为1:{count}");
            case SkillSelectPointSelf:
                return Repeated(self.position, $"自身所在点数量不为1:{count}");
            default:
                return Log.Error<List<LogicPoint>>("未实现的点选择方式", []);
        }

        List<LogicPoint> Repeated(LogicPoint point, string complaint)
        {
            // A wrong count is only logged and then obeyed: 3 returns the same point three times.
            if (count != 1)
                Log.Error(complaint);
            return [.. Enumerable.Repeat(point, Math.Max(count, 0))];
        }
    }

    /// <summary>The offset that lies a Manhattan distance away in a direction given in degrees.</summary>
    private static LogicPoint Along(int angle, int distance)
    {
        // The tangent has no value straight up or down, so these two angles are answered without
        // it.
        if (angle is 90 or 270)
            return new(0, angle == 90 ? distance : -distance);
        var slope = NumberFraction.Tan(angle);
        // With |dx| + |dy| = distance and dy = slope * dx, |dx| is distance / (|slope| + 1). The
        // tangent repeats every 180 degrees, so the left half needs its sign set by hand: 135
        // degrees and 100 give slope -1, dx -50 and dy 50.
        var dx = (distance / (slope.ToAbs() + 1)).ToInt() * (angle is > 90 and < 270 ? -1 : 1);
        return new(dx, (slope * dx).ToInt());
    }

    private List<LogicPoint> PointsToLaunchAt(UnitModel unit, SkillInfo skill, UnitModel? selected, LogicPoint faced)
    {
        var type = skill.spellAimPointSelectType;
        if (type == SkillSelectPointBefore)
            return [faced];
        if (type != SkillSelectPointUnit)
            return PositionListWithCount(type, skill.spellAimCount, unit.SkillRect(skill), selected, unit);

        List<UnitModel> targets = selected is null ? [] : [selected];
        // The guard matters because UnitListWithCount reads a count of 0 as everyone. With
        // spellAimCount 3 and a selected unit, two more are sought.
        if (skill.spellAimCount - targets.Count is > 0 and var missing)
            targets.AddRange(UnitListWithCount(OthersInReach(unit, skill, selected), skill.aimUnitType, missing));
        return targets.ConvertAll(target => target.position);
    }

    private List<LogicPoint> PointsInBlast(UnitModel unit, SkillInfo skill, LogicPoint point)
    {
        if (skill.isSpellAimUnit)
            Log.Error("瞄准目标？生效为范围？");
        // The area keeps its plain size here, whereas UnitsInBlast scales it with the unit.
        var area = EffectArea(skill, point, NumberFraction.One);
        // Points taken from units are handled here, since PositionListWithCount is given no
        // selected unit and would return an empty list.
        return skill.effectAimPointSelectType == SkillSelectPointUnit
            ? UnitsInArea(unit, skill, area).ConvertAll(target => target.position)
            : PositionListWithCount(skill.effectAimPointSelectType, skill.effectAimCount, area, null, unit);
    }
}

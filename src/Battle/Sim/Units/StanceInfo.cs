namespace Tarnby.Battle;

/// <summary>
/// Who stands where around one target in a fight, so that attackers do not pile up. Each of the five straight stances
/// holds one attacker; the diagonal ones hold any number, each at the angle it came from.
/// </summary>
public sealed class StanceInfo(UnitModel unitModel)
{
    public readonly UnitModel unitModel = unitModel;

    /// <summary>The holders of the straight stances.</summary>
    public readonly Dictionary<StanceType, UnitModel> stancDic = [];

    /// <summary>Every attacker that has a stance here.</summary>
    public readonly Dictionary<UnitModel, StancePosition> stancePositionDic = [];

    /// <param name="angleValue">The tangent of a diagonal stance's angle.</param>
    public readonly record struct StancePosition(StanceType stanceType, LogicPoint posSign, NumberFraction angleValue);

    public bool IsStanceIn(UnitModel attacker) => stancePositionDic.ContainsKey(attacker);

    public bool IsStanceAny() => stancePositionDic.Count > 0;

    /// <summary>The straight stance that the attacker holds, if any.</summary>
    public StanceType StanceType(UnitModel attacker) =>
        stancePositionDic.TryGetValue(attacker, out var held) && held.stanceType.IsStanceOnlyOne()
            ? held.stanceType
            : StanceNone;

    public bool IsFront(UnitModel attacker) =>
        IsStanceIn(attacker) ? StanceType(attacker) == StanceFront : Log.Error("没有站位？", false);

    public void StanceIn(StancePriorityType priority, UnitModel attacker)
    {
        if (IsStanceIn(attacker))
        {
            Log.Error("已在站位中");
            return;
        }
        if (attacker.stanceInfo.IsStanceIn(unitModel))
        {
            Log.Info("互为目标，站位都调整为纯正面");
            attacker.stanceInfo.GiveFront(unitModel);
            GiveFront(attacker);
            return;
        }
        var isSettled = priority switch
        {
            StancePriorityTank => StanceIn(StanceFront, attacker) || TryStanceByDistance(attacker),
            StancePriorityDistance => TryStanceByDistance(attacker),
            StancePriorityNone => Log.Error("不需要站位", true),
            StancePriorityDps => Log.Error("不支持的站位", true),
            _ => Log.Error("未处理的新类型", false),
        };
        if (!isSettled)
            Log.Error("站位失败？");
    }

    /// <returns>Whether the stance was free. A diagonal one always is.</returns>
    public bool StanceIn(StanceType type, UnitModel attacker)
    {
        if (!type.IsStanceOnlyOne())
        {
            stancePositionDic[attacker] = new(type, type.StanceSign(), NumberFraction.Tan(StanceToAngle(attacker)));
            Log.Info($"站位成功:{type}{attacker.Info.ID}");
            return true;
        }
        if (!CheckStanceFront(type) || !stancDic.TryAdd(type, attacker))
            return false;
        stancePositionDic[attacker] = new(type, default, NumberFraction.Zero);
        return true;
    }

    /// <summary>Claims the stance that lies in the attacker's direction.</summary>
    public bool TryStanceByDistance(UnitModel attacker)
    {
        var (dx, dy) = attacker.position - unitModel.position;
        if (dy == 0 && StanceIn(dx < 0 ? StanceLeft : StanceRight, attacker))
            return true;
        if (dy != 0 && dx == 0 && StanceIn(dy > 0 ? StanceUp : StanceDown, attacker))
            return true;
        var diagonal = (dx > 0, dy > 0) switch
        {
            (true, true) => StanceRightUp,
            (true, false) => StanceRightDown,
            (false, true) => StanceLeftUp,
            (false, false) => StanceLeftDown,
        };
        return StanceIn(diagonal, attacker);
    }

    /// <summary>False for the side on which the holder of the front stands.</summary>
    public bool CheckStanceFront(StanceType type) =>
        !stancDic.TryGetValue(StanceFront, out var front) || type != (IsOnTheRight(front) ? StanceRight : StanceLeft);

    /// <summary>Releases the attacker's side stance if the holder of the front has come round to it.</summary>
    public void CheckStance(UnitModel attacker)
    {
        if (!CheckStanceFront(StanceType(attacker)))
            ClearStance(attacker);
    }

    public void ClearStance(UnitModel attacker)
    {
        if (stancePositionDic.Remove(attacker, out var held))
            stancDic.Remove(held.stanceType);
    }

    public void ClearStance(StanceType type)
    {
        if (stancDic.TryGetValue(type, out var holder))
            ClearStance(holder);
    }

    public void ClearStanceAll()
    {
        stancDic.Clear();
        stancePositionDic.Clear();
    }

    /// <summary>The attacker's angle above or below the horizontal, 0 to 90 degrees.</summary>
    public int StanceToAngle(UnitModel attacker) =>
        attacker.position.GapTo(unitModel.position) switch
        {
            (_, 0) => 0,
            (0, _) => 90,
            var (dx, dy) when dx > dy => AngleAbove(new(dy, dx)),
            var (dx, dy) => 90 - AngleAbove(new(dx, dy)),
        };

    /// <summary>Where the attacker should stand, relative to the target.</summary>
    public LogicPoint StancePositionOffset(UnitModel attacker)
    {
        if (!stancePositionDic.TryGetValue(attacker, out var held))
            return Log.Error("没有站位？", default(LogicPoint));
        var (body, ring) = (unitModel.RadiusCurrent(), attacker.RadiusStanceCurrent());
        var near = (body + ring) * 95 / 100;
        return held.stanceType switch
        {
            StanceFront => new(IsOnTheRight(attacker) ? near : -near, 0),
            StanceLeft => new(-near, 0),
            StanceRight => new(near, 0),
            StanceUp => new(0, near),
            StanceDown => new(0, -near),
            _ => Diagonal(held.posSign, held.angleValue * body),
        };

        // The body's radius is shared out between the axes by the angle, as on a Manhattan circle.
        LogicPoint Diagonal(LogicPoint sign, NumberFraction rise)
        {
            var up = (rise * body / (rise + body)).ToInt();
            return new(sign.x * (body + ring - up), sign.y * (up + ring));
        }
    }

    private static int AngleAbove(NumberFraction slope)
    {
        var angle = 1;
        while (angle < 45 && !(NumberFraction.Tan45(angle) > slope))
            angle++;
        return angle;
    }

    private bool IsOnTheRight(UnitModel attacker) => attacker.position.x > unitModel.position.x;

    private void GiveFront(UnitModel attacker)
    {
        ClearStance(attacker);
        ClearStance(StanceFront);
        if (!StanceIn(StanceFront, attacker))
            Log.Error("正面已存在目标");
    }
}

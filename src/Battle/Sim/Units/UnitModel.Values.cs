namespace Tarnby.Battle;

// What follows from the unit's stats, its buffs and the player's cores. Nothing here is cached.
public sealed partial class UnitModel
{
    private readonly VelRect body = VelRect.Everywhere;

    /// <summary>The logic units a second that each point of move speed gives.</summary>
    private const int MoveSpeedScale = 30;

    public ValuePower HpMax() => Stats.hp;

    public ValuePower AttackCurrent() => Stats.attack * ScaleWithBuffEffectType(BuffEffectAttack).ToFloat();

    /// <summary>How freely the unit moves: 1 for flesh, 0 for stone.</summary>
    public float StoneScale()
    {
        if (IsSpecialBuff(BuffStone))
            return 0;
        var stiffness = 1 - ScaleWithBuffEffectType(BuffEffectStone).ToFloat();
        return stiffness == 0 ? 1 : 1 - stiffness * GlobalMath.valueWithCoreType(CoreType.CoreSerum);
    }

    /// <summary>How fast its casts advance and its timed skills recharge.</summary>
    public float AttackSpeedCurrent()
    {
        var own = NumberFraction.One;
        if (IsMiner && !IsSpecialBuff(BuffConstantSpeed))
            own += new NumberFraction(Stats.speed, StatModel.StatMax);
        var speed = (own * RobotScale() * ScaleWithBuffEffectType(BuffEffectAttackSpeed)).ToFloat() * StoneScale();
        if (!IsMiner)
            return speed;

        var weapon = BattleHost.Player.Weapon;
        speed *= GlobalMath.valueWithCoreType(CoreType.CoreDeath, isEquip: weapon == CoreType.CoreDeath);
        return weapon == CoreType.CoreGiant ? speed * GlobalMath.valueWithCoreType(weapon, isMainValue: false) : speed;
    }

    /// <summary>In logic units a step.</summary>
    public int MoveSpeedCurrent()
    {
        if (skillCurrent is { moveSpeed: not 0 } dash)
            return dash.moveSpeed;
        var stepsPerSecond = IsFight ? GameConfig.framePerSecend : GameConfig.frameCavePerSecend;
        var own = Stats.moveSpeed * ScaleWithBuffEffectType(BuffEffectMoveSpeed) * MoveSpeedScale / stepsPerSecond;
        var speed = (own * RobotScale()).ToFloat() * StoneScale();
        if (IsMiner)
            speed *= GlobalMath.valueWithCoreType(
                CoreType.CoreRobot,
                isEquip: BattleHost.Player.Weapon == CoreType.CoreRobot
            );
        return (int)speed;
    }

    public NumberFraction ScaleSize() => ScaleWithBuffEffectType(BuffEffectSize);

    public int RadiusCurrent() => Sized(Info.radius);

    public int RadiusStanceCurrent() => Sized(Info.radiusStance);

    public int RadiusSkillCurrent(SkillInfo skill) => Sized(skill.skillRangeRadius);

    public int RadiusBoreSkillCurrent(SkillInfo skill) => Sized(skill.skillRangeRadiusBore);

    /// <summary>Its body.</summary>
    public VelRect PositionRect() => new(position, BodyRadius());

    public VelRect SkillRect(SkillInfo skill) =>
        new(position, RadiusSkillCurrent(skill), RadiusBoreSkillCurrent(skill));

    /// <summary>A little more than the skill's reach, for finding further targets.</summary>
    public VelRect SkillRectMore(SkillInfo skill) =>
        new(position, RadiusSkillCurrent(skill) * 12 / 10, RadiusBoreSkillCurrent(skill));

    public int DistanceWithUnit(UnitModel unit) => DistanceWithPosition(unit.position);

    public int DistanceWithPosition(LogicPoint other) => LogicMath.DistanceXYBetweenPoint(position, other);

    /// <summary>-1 facing left, 1 facing right.</summary>
    public int PositionOffsetFaced() => BattleManager.FacedPosition(faceDirect);

    public NumberFraction ArmorPerCurrent(long max) => new(Stats.armor, max);

    public NumberFraction CriticalStrikePerCurrent(long max) => new(Stats.criticalStrike, max);

    public NumberFraction CriticalStrikeScaleCurrent() => StatInfo.CriticalScale();

    public NumberFraction SkillEffectPerCurrent(long max) =>
        new(Stats.skillEffect + (IsSpecialBuff(BuffConstantSpeed) ? Stats.speed : 0), max);

    // Asked of every block whenever a miner picks a target, so it keeps one rectangle for the purpose.
    internal bool IsIn(VelRect range)
    {
        (body.center, body.radiusX, body.radiusY) = (position, BodyRadius(), BodyRadius());
        return range.Overlaps(body);
    }

    private int BodyRadius() => statInfo is null ? GameConfig.battleStanceRadius : RadiusCurrent();

    private bool Reaches(UnitModel target, SkillInfo skill) => target.IsIn(SkillRect(skill));

    private int Sized(int length) => (length * ScaleSize()).ToInt();

    /// <summary>A robot is faster at everything, by its value in percent.</summary>
    private NumberFraction RobotScale() =>
        Stats.IsMinerType(MinerType.MinerRobot) ? new(Stats.MinerValue + 100, 100) : NumberFraction.One;
}

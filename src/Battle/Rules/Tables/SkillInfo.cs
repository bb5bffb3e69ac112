using System.Numerics;

namespace Tarnby.Battle;

/// <summary>How a skill is triggered, aimed and cast. Times are milliseconds, lengths logic units.</summary>
public sealed class SkillInfo(CsvRow row)
{
    public const int Columns = 70;

    public readonly int ID = row.Int(0);

    /// <summary>Cast next, at a target of its own.</summary>
    public readonly int skillNewID = row.Int(2);

    /// <summary>Cast next, at the same target. Takes precedence over <see cref="skillNewID"/>.</summary>
    public readonly int skillNextID = row.Int(3);
    public readonly int skillNextInterval = row.Int(4);
    public readonly IReadOnlyList<EffectInfo> effectInfoList = [.. row.List(5).Select(Effect).OfType<EffectInfo>()];

    // When it is cast, and at whom.
    public readonly SkillTriggerType triggerType = row.Enum<SkillTriggerType>(6);

    /// <summary>Energy needed, a period, or percentages of hit points, by the trigger.</summary>
    public readonly IReadOnlyList<int>? triggerValueList = row.Flag(7) ? row.List(7) : null;
    public readonly bool isTrueSkill = row.Flag(8);

    /// <summary>0 reaches everywhere.</summary>
    public readonly int skillRangeRadius = row.Int(9);
    public readonly int skillRangeRadiusBore = row.Int(10);
    public readonly TeamType aimTeamType = row.Enum<TeamType>(11);

    /// <summary>Preferred targets; others are taken when there are too few of these.</summary>
    public readonly UnitType aimUnitType = row.Enum<UnitType>(12);
    public readonly AimPriorityType aimPriorityType = row.Enum<AimPriorityType>(13);

    /// <summary>The buff, or the unit, that the priority refers to.</summary>
    public readonly int aimPriorityBuffID = row.Int(14);

    // Turning and moving to the target.
    public readonly bool isFaceNeed = row.Flag(15);
    public readonly bool isFaceAimUnit = row.Flag(16);
    public readonly SkillMoveType moveType = row.Enum<SkillMoveType>(17);

    /// <summary>A speed, or for the timed moves a duration.</summary>
    public readonly int moveValue = row.Int(18);
    public readonly StancePriorityType stancePriorityType = row.Enum<StancePriorityType>(19);
    public readonly bool isSpellCanMove = row.Flag(20);
    public readonly SkillSelectPointType faceAimPointSelectType = row.Enum<SkillSelectPointType>(21);
    public readonly int facePointOffsetX = row.Int(22);
    public readonly int facePointOffsetY = row.Int(23);
    public readonly bool isFacePointByUnitDirect = row.Flag(24);

    // The cast: a wind-up, its acts, a recovery and a wait.
    public readonly SkillSkeletonAnimationType uiSpellSkeletonAnimationType = row.Enum<SkillSkeletonAnimationType>(25);
    public readonly int uiSpellSkeletonAnimationID = row.Int(26);
    public readonly bool isSpellCanBreak = row.Flag(27);
    public readonly int spellTimeBefore = row.Int(28);
    public readonly int spellTimeEach = row.Int(29);
    public readonly int spellTimeAfter = row.Int(30);
    public readonly int spellTimeAfterWait = row.Int(31);
    public readonly int spellActCount = row.Int(32);

    /// <summary>Launches in each act.</summary>
    public readonly int spellActCountEach = row.Int(33);
    public readonly int spellActTimeEachDelay = row.Int(34);
    public readonly bool isSpellChangeAim = row.Flag(35);

    // What each act is launched at.

    /// <summary>0 means all.</summary>
    public readonly int spellAimCount = row.Int(36);
    public readonly bool isSpellAimUnit = row.Flag(37);
    public readonly SkillSelectPointType spellAimPointSelectType = row.Enum<SkillSelectPointType>(38);
    public readonly int spellPointMathCount = row.Int(39);
    public readonly int spellPointOffsetInit = row.Int(40);
    public readonly int spellPointOffsetChangeCount = row.Int(41);
    public readonly int spellPointOffsetEachChange = row.Int(42);
    public readonly int spellPointAngleInit = row.Int(43);
    public readonly int spellPointAngleChangeCount = row.Int(44);
    public readonly int spellPointAngleEachChange = row.Int(45);
    public readonly bool isSpellPointOffsetByUnitDirect = row.Flag(46);
    public readonly bool isSpellPointResetEachSpell = row.Flag(47);
    public readonly bool isSpellPointResetEachSpellAct = row.Flag(48);

    // How the launched effect looks. These times are in seconds.
    public readonly int uiEffectID = row.Int(49);
    public readonly SkillEffectOrderType uiEffectOrderType = row.Enum<SkillEffectOrderType>(50);
    public readonly float uiEffectScale = row.Float(51);
    public readonly float uiEffectStartTime = row.Float(52);
    public readonly float uiEffectEachTime = row.Float(53);
    public readonly float uiEffectFinishTime = row.Float(54);
    public readonly bool uiIsEffectStartPointBySelf = row.Flag(55);
    public readonly Vector2 uiEffectStartPointOffset = new(row.Float(56), row.Float(57));
    public readonly bool uiIsEffectRotate = row.Flag(58);

    // How it lands.
    public readonly SkillEffectType effectType = row.Enum<SkillEffectType>(59);
    public readonly int effectArrowFlySpeed = row.Int(60);

    /// <summary>0 makes the effect act at once.</summary>
    public readonly int effectTimeEach = row.Int(61);
    public readonly int effectActCount = row.Int(62);

    /// <summary>0 means all in the area.</summary>
    public readonly int effectAimCount = row.Int(63);
    public readonly bool isEffectAimUnit = row.Flag(64);
    public readonly SkillSelectPointType effectAimPointSelectType = row.Enum<SkillSelectPointType>(65);
    public readonly LogicPoint effectRangeRadius = new(row.Int(66), row.Int(67));
    public readonly LogicPoint effectRangeRadiusBore = new(row.Int(68), row.Int(69));

    internal int FirstTriggerValue => triggerValueList?[0] ?? 0;

    public bool IsInstantSpell() =>
        spellTimeBefore == 0 && spellTimeEach == 0 && spellTimeAfter == 0 && spellTimeAfterWait == 0;

    public bool IsInstantEffect() => effectTimeEach == 0;

    /// <summary>Whether its effects get a view.</summary>
    public bool IsEffectLinkUI() => uiEffectStartTime != 0 || uiEffectEachTime != 0 || uiEffectFinishTime != 0;

    public string ToStringInfo() => Descriptions.Of(this);

    public override string ToString() => $"SkillInfo({ID})";

    internal static SkillInfo Read(CsvRow row)
    {
        var skill = new SkillInfo(row);
        if (!row.Flag(5))
            row.Reject("技能无效果？");
        if (row.Flag(31) && skill.skillNextID != 0)
            Log.Info("附属技能可能无法成功触发");
        if (!row.Flag(32))
            row.Reject("施法次数不能为空");
        if (!row.Flag(33))
            row.Reject("施法作用次数不能为空");
        return skill;
    }

    private static EffectInfo? Effect(int id) =>
        GlobalCSV.EffectInfoWithID(id) ?? Log.Error<EffectInfo?>($"效果为null:{id}", null);
}

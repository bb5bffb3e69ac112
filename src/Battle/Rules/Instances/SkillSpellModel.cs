namespace Tarnby.Battle;

/// <summary>One cast of a skill. It keeps time and stage; its caster decides what happens in each stage.</summary>
public sealed class SkillSpellModel(SkillInfo skillInfo)
{
    public readonly SkillInfo skillInfo = skillInfo;
    public bool hasCostEnergy;
    public long spellDuration;

    /// <summary>Completed acts.</summary>
    public int spellCountCurrent;

    /// <summary>Launches made within the current act.</summary>
    public int spellActCountCurrent;
    public UnitModel? faceUnit;
    public LogicPoint facePoint;

    /// <summary>Replaces the caster's own speed unless it is 0.</summary>
    public int moveSpeed;
    public bool isMoveOver;
    public List<UnitModel> spellUnitList = [];
    public List<LogicPoint> spellPointList = [];
    public SkillStageType spellStageType = SkillStageSpellInit;

    private int RecoveryEnd => TimeAfterActs(spellCountCurrent) + skillInfo.spellTimeAfter;

    // A single act lands at the end of its time, each of several at the start of its own.
    private int NextActTime => TimeAfterActs(skillInfo.spellActCount <= 1 ? spellCountCurrent + 1 : spellCountCurrent);

    public void UpdateSkillSpell(long dt) => spellDuration += dt;

    /// <summary>Advances at most one stage.</summary>
    /// <returns>Whether the stage changed or a launch was counted.</returns>
    public bool CheckSkillSpellStage() =>
        spellStageType switch
        {
            SkillStageSpellInit => Enter(SkillStageSpellInited),
            SkillStageSpellInited => Enter(SkillStageSpellBefore),
            SkillStageSpellBefore => spellDuration >= skillInfo.spellTimeBefore && Enter(SkillStageSpellIng),
            SkillStageSpellIng => spellDuration >= NextActTime && Enter(SkillStageSpellAction),
            SkillStageSpellAction => Enter(CountLaunch()),
            SkillStageSpellFinish => spellDuration >= RecoveryEnd && Enter(SkillStageSpellWait),
            SkillStageSpellWait => spellDuration >= RecoveryEnd + skillInfo.spellTimeAfterWait
                && Enter(SkillStageSpellOver),
            SkillStageSpellOver => false,
            _ => Log.Error("施法阶段异常", false),
        };

    /// <summary>Skips the remaining acts and the recovery, to the start of the wait.</summary>
    public void BreakSkillSpell()
    {
        spellCountCurrent = skillInfo.spellActCount;
        spellStageType = SkillStageSpellWait;
        spellDuration = RecoveryEnd;
    }

    public UnitStatusType UnitStatus() =>
        spellDuration > TimeAfterActs(skillInfo.spellActCount) ? UnitStatusType.SpellAfter
        : spellDuration > skillInfo.spellTimeBefore ? UnitStatusType.Spell
        : UnitStatusType.SpellBefore;

    private int TimeAfterActs(int acts) => skillInfo.spellTimeBefore + acts * skillInfo.spellTimeEach;

    private SkillStageType CountLaunch()
    {
        if (++spellActCountCurrent < skillInfo.spellActCountEach)
            return SkillStageSpellAction;
        spellActCountCurrent = 0;
        return ++spellCountCurrent < skillInfo.spellActCount ? SkillStageSpellIng : SkillStageSpellFinish;
    }

    private bool Enter(SkillStageType stage)
    {
        spellStageType = stage;
        return true;
    }
}

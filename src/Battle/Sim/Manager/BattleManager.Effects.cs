namespace Tarnby.Battle;

public sealed partial class BattleManager
{
    /// <summary>The effects in flight.</summary>
    public readonly List<SkillEffectModel> skillEffectList = [];

    /// <summary>Effects made during this step, which the presentation gets at its end.</summary>
    public readonly List<SkillEffectModel> linkSkillList = [];

    /// <summary>Launches an effect at each of the cast's targets.</summary>
    public void AddSkillEffect(UnitModel caster, SkillSpellModel spell, long delay)
    {
        var skill = spell.skillInfo;
        if (spell.spellStageType != SkillStageSpellAction)
            Log.Error("技能效果创建时机异常");
        else if (skill.isSpellAimUnit)
            foreach (var target in spell.spellUnitList)
                AddSkillEffect(new(caster, skill, target, delay));
        else
            foreach (var point in spell.spellPointList)
                AddSkillEffect(new(caster, skill, point, delay));
    }

    public void AddSkillEffect(SkillEffectModel effect)
    {
        if (IsFight)
            Log.Info($"{effect.skillInfo.ID}创建技能效果");
        if (!effect.skillInfo.IsInstantEffect() || effect.NeedWait())
            skillEffectList.Add(effect);
        else
        {
            CheckSkillEffectModelStage(effect);
            if (effect.effectStageType != SkillStageEffectOver)
                Log.Error("瞬发生效执行之后未结束");
        }
        if (effect.skillInfo.IsEffectLinkUI())
            linkSkillList.Add(effect);
    }

    /// <summary>Takes the effect through every stage that its time allows, landing it on the way.</summary>
    public void CheckSkillEffectModelStage(SkillEffectModel effect)
    {
        while (effect.effectStageType is SkillStageEffectIng or SkillStageEffectAction)
        {
            if (effect.effectStageType == SkillStageEffectAction)
                Land(effect);
            if (!effect.CheckSkillEffectStage())
                return;
            LogStage(effect.skillInfo, effect.effectStageType);
        }
        if (effect.effectStageType == SkillStageEffectOver)
            LogSkillOver(effect.skillInfo);
    }

    /// <summary>Only checks the stage: landing is <see cref="CheckSkillEffectModelStage"/>'s work.</summary>
    public static void DoSkillEffectModel(SkillEffectModel effect)
    {
        if (effect.effectStageType != SkillStageEffectAction)
            Log.Error($"{effect.skillInfo.ID}技能不在生效的阶段");
    }

    /// <summary>Applies the rows that pass their roll.</summary>
    /// <param name="attacker">Null for a buff that has no source.</param>
    /// <param name="aim">Null for an effect that lands on a point.</param>
    /// <param name="centre">What a knock-back pushes away from.</param>
    /// <param name="count">The stacks of the buff that fires. Damage is dealt once however many there are.</param>
    public void DoSkillEffectList(
        UnitModel? attacker,
        UnitModel? aim,
        LogicPoint point,
        IReadOnlyList<EffectInfo> rows,
        LogicPoint centre,
        int count
    )
    {
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].IsEffectHappened(this))
                Apply(rows[i], attacker, aim, point, centre);
    }

    /// <summary>How many heals are on their way to the unit.</summary>
    public int SkillEffectHealingUnitCount(UnitModel unit) =>
        SkillsFlyingAt(unit).Count(skill => skill.aimPriorityType is AimPriorityHpLowest or AimPriorityHpLowestDebuff);

    /// <summary>How many debuff stacks the effects on their way to the unit will clean; -1 for all.</summary>
    public int SkillEffectCleanDebuffCount(UnitModel unit)
    {
        var counts = SkillsFlyingAt(unit)
            .Where(skill => skill.aimPriorityType == AimPriorityHpLowestDebuff)
            .SelectMany(skill => skill.effectInfoList)
            .Where(row => row.skillType == SkillCleanDisAdvantage)
            .Select(row => row.cleanBuffCount)
            .ToList();
        return counts.Contains(0) ? -1 : counts.Sum();
    }

    /// <summary>How many debuff stacks the unit will still have after that.</summary>
    public int SkillEffectCleanDebuffRemain(UnitModel unit) =>
        SkillEffectCleanDebuffCount(unit) is not -1 and var cleaned
            ? Math.Max(unit.BuffCountCleanAble(isAdvantage: false) - cleaned, 0)
            : 0;

    internal void LogStage(SkillInfo skill, SkillStageType stage)
    {
        if (IsFight)
            Log.Info($"{skill.ID}技能状态变更：{stage}");
    }

    internal void LogSkillOver(SkillInfo skill)
    {
        if (IsFight)
            Log.Info($"{skill.ID}技能所有阶段结束");
    }

    private IEnumerable<SkillInfo> SkillsFlyingAt(UnitModel unit) =>
        skillEffectList.Where(effect => effect.effectUnit == unit).Select(effect => effect.skillInfo);

    private void StepEffects()
    {
        for (var i = 0; i < skillEffectList.Count; )
        {
            var effect = skillEffectList[i];
            effect.UpdateSkillEffect(MsPerFrame());
            CheckSkillEffectModelStage(effect);
            if (effect.effectStageType == SkillStageEffectOver)
                skillEffectList.RemoveAt(i);
            else
                i++;
        }
    }

    private void Land(SkillEffectModel effect)
    {
        var (caster, skill, centre) = (effect.unitModel, effect.skillInfo, effect.effectPoint);
        if (skill.isEffectAimUnit)
        {
            effect.effectUnitList =
                skill.isSpellAimUnit && effect.effectUnit is { } aimed
                    ? [aimed]
                    : UnitListForSkill(caster, skill, SkillStageEffectAction, null, centre) ?? [];
            foreach (var target in effect.effectUnitList)
                DoSkillEffectList(caster, target, target.position, skill.effectInfoList, caster.position, 1);
            return;
        }
        if (skill.isSpellAimUnit)
            Log.Error("之前瞄准的目标？");
        effect.effectPointList = PositionListForSkill(caster, skill, SkillStageEffectAction, null, centre) ?? [];
        foreach (var point in effect.effectPointList)
            DoSkillEffectList(caster, null, point, skill.effectInfoList, centre, 1);
    }

    private void Apply(EffectInfo row, UnitModel? attacker, UnitModel? aim, LogicPoint point, LogicPoint centre)
    {
        switch (row.skillType)
        {
            case SkillDamage when attacker is not null && aim is not null:
                DoDamageToUnit(attacker, aim, row, 1);
                break;
            case SkillUnit when attacker is not null:
                Summon(row, attacker, point);
                break;
            case SkillBuff when aim is not null:
                ApplyBuff(row, attacker, aim, point, centre);
                break;
            case SkillCleanAdvantage or SkillCleanDisAdvantage when aim is not null:
                aim.TryCleanBuff(isAdvantage: row.skillType == SkillCleanAdvantage, row.cleanBuffCount);
                break;
            case SkillBreak when aim is not null:
                aim.TryBreakSpell();
                break;
            case SkillSwitch when attacker is not null:
                attacker.SetAimedUnitRemove();
                break;
            case SkillSuicide when attacker is not null:
                SetUnitDead(attacker);
                break;
            case SkillEat when aim is not null:
                SetUnitDead(aim);
                break;
            case SkillMove or < SkillDamage or > SkillEat:
                Log.Error($"新增技能效果未处理:{row.skillType}");
                break;
            default:
                // The row lacks the unit that it acts on, or the one that it comes from.
                Log.Error("!!!");
                break;
        }
    }

    private void ApplyBuff(EffectInfo row, UnitModel? attacker, UnitModel aim, LogicPoint point, LogicPoint centre)
    {
        if (
            GlobalCSV.BuffInfoWithID(row.buffInfoID) is not { } info
            || aim.AddBuff(info, attacker, row.buffDuration, row.buffCount) is not { } buff
        )
            return;
        if (info.buffType == BuffBeatBack)
            buff.SetBeatPower(centre, aim.position, row.buffPower);

        // A unit bound to the buff stands a little lower than its bearer, so that it is drawn in front.
        if (
            row.unitInfoID != 0
            && attacker is not null
            && Summon(row, attacker, point - new LogicPoint(0, 10)) is { } bound
        )
            (bound.buffUnit, bound.buffUnitBuff) = (aim, buff);
    }

    private UnitModel? Summon(EffectInfo row, UnitModel summoner, LogicPoint point) =>
        AddUnit(GlobalCSV.UnitInfoWithID(row.unitInfoID), summoner.Stats.level, point, addNow: false);
}

namespace Tarnby.Battle;

// Which skill is cast when. A unit has one main cast, which may walk to its target, and any number of side casts.
public sealed partial class UnitModel
{
    /// <summary>The skill slots by trigger. A unit without skills has no entry at all, and never acts.</summary>
    public readonly Dictionary<SkillTriggerType, List<SkillModel>> skillDic = [];

    /// <summary>The main cast.</summary>
    public SkillSpellModel? skillCurrent;

    /// <summary>The main cast before, while its wait runs out.</summary>
    public SkillSpellModel? skillCurrentLast;

    /// <summary>The side casts. Instant ones run here; the others wait to become the main cast.</summary>
    public readonly List<SkillSpellModel> skillSpellCurrentList = [];

    /// <summary>One for each normal attack in a fight.</summary>
    public int skillEnergyCurrent;

    /// <summary>Which energy skill is next.</summary>
    public int skillIndexCurrent;

    /// <summary>Builds the slots anew, with full cool-downs.</summary>
    public void UpdateSkillList(CaveType caveType)
    {
        skillDic.Clear();
        if (Info.skillList is [])
            return;
        for (var trigger = SkillTriggerNone; trigger <= SkillTriggerBuff; trigger++)
            skillDic[trigger] = [];
        foreach (var skill in Info.skillList.Select(GlobalCSV.SkillInfoWithID).OfType<SkillInfo>())
        {
            var slots = skill.triggerValueList?.Count ?? 1;
            if (slots > 1 && skill.triggerType != SkillTriggerHp)
                Log.Error($"触发条件多个未处理：{skill.triggerType}");
            skillDic.TryAdd(skill.triggerType, []);
            skillDic[skill.triggerType]
                .AddRange(Enumerable.Range(0, slots).Select(index => new SkillModel(skill, index)));
        }
        CheckSkillList(SkillTriggerHp, caveType);
    }

    /// <param name="caveType">Passed in, because the first check comes before the unit has joined a cave.</param>
    public void CheckSkillList(SkillTriggerType trigger, CaveType caveType)
    {
        if (!skillDic.TryGetValue(trigger, out var slots) || slots is [])
            return;
        switch (trigger)
        {
            case SkillTriggerNone:
                if (slots.Count > 1)
                    Log.Error("有多个普通攻击");
                skillCurrent = DoSkillInfo(slots[0].skillInfo);
                break;
            case SkillTriggerEnergy:
                if (EnergySkillModelCurrent() is { } next && skillEnergyCurrent >= next.TriggerValue())
                    skillCurrent = DoSkillInfo(next.skillInfo);
                break;
            case SkillTriggerTime:
                CheckTimedSlots(slots);
                break;
            case SkillTriggerHp:
                if (caveType.IsBattle())
                    CheckHpSlots(slots);
                break;
            default:
                Log.Error(trigger is SkillTriggerSub or SkillTriggerBuff ? "附属技能不检查" : "新的技能触发类型");
                break;
        }
    }

    public SkillModel? EnergySkillModelCurrent() => Slot(SkillTriggerEnergy, skillIndexCurrent);

    public SkillModel? SkillNormal() => Slot(SkillTriggerNone, 0);

    /// <summary>A new cast. One that faces nothing has no target to find and starts at its wind-up.</summary>
    public static SkillSpellModel DoSkillInfo(SkillInfo skill) =>
        new(skill) { spellStageType = skill.isFaceNeed ? SkillStageSpellInit : SkillStageSpellBefore };

    public static SkillSpellModel DoSkillModel(SkillModel slot)
    {
        slot.ResetCD();
        return DoSkillInfo(slot.skillInfo);
    }

    /// <summary>Keeps a running main cast, unless forced, and otherwise starts the next one.</summary>
    public void CheckSkillCurrent(bool force)
    {
        if (!force && skillCurrent is { spellStageType: not (SkillStageSpellInit or SkillStageSpellOver) })
            return;
        skillCurrent = FollowUp(skillCurrent) ?? TakeWaitingCast();
        if (skillCurrent is null)
            CheckSkillList(SkillTriggerEnergy, battleManager.caveType);
        if (skillCurrent is null)
            CheckSkillList(SkillTriggerNone, battleManager.caveType);
        CheckSkillCurrentStart();
    }

    /// <summary>An energy skill is paid for when its wind-up is over, so one that is cut short comes again.</summary>
    public void CheckSkillEnergyCost(SkillSpellModel cast)
    {
        if (
            cast != skillCurrent
            || cast
                is not {
                    spellStageType: SkillStageSpellIng,
                    skillInfo.triggerType: SkillTriggerEnergy,
                    hasCostEnergy: false
                }
        )
            return;
        cast.hasCostEnergy = true;
        if (skillEnergyCurrent < cast.skillInfo.FirstTriggerValue)
            Log.Error("能量不足？");
        skillEnergyCurrent = 0;
        skillIndexCurrent = Slot(SkillTriggerEnergy, skillIndexCurrent + 1) is null ? 0 : skillIndexCurrent + 1;
    }

    private static SkillSpellModel? FollowUp(SkillSpellModel? cast)
    {
        if (cast is not { spellStageType: SkillStageSpellOver, skillInfo: var done })
            return null;
        var id = done.skillNextID != 0 ? done.skillNextID : done.skillNewID;
        if (id == 0 || GlobalCSV.SkillInfoWithID(id) is not { } skill)
            return null;
        var next = DoSkillInfo(skill);
        if (done.skillNextID != 0)
            (next.faceUnit, next.facePoint) = (cast.faceUnit, cast.facePoint);
        return next;
    }

    private SkillModel? Slot(SkillTriggerType trigger, int index) =>
        skillDic.GetValueOrDefault(trigger)?.ElementAtOrDefault(index);

    private SkillSpellModel? TakeWaitingCast()
    {
        var waiting = skillSpellCurrentList.Find(cast => !cast.skillInfo.IsInstantSpell());
        if (waiting is not null)
            skillSpellCurrentList.Remove(waiting);
        return waiting;
    }

    private void CheckTimedSlots(List<SkillModel> slots)
    {
        foreach (var slot in slots)
            if (slot.UpdateSkillCD(CastTimePerStep()))
                AddSideCast(DoSkillModel(slot));
    }

    // Each of these fires once in a unit's life.
    private void CheckHpSlots(List<SkillModel> slots)
    {
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (!(HpMax() * (float)slot.TriggerValue() / 100f >= hpCurrent))
                continue;
            Log.Info($"{slot.skillInfo.ID}HP技能生效：{slot.TriggerValue()}%");
            AddSideCast(DoSkillInfo(slot.skillInfo));
            slots.RemoveAt(i--);
        }
    }

    private void AddSideCast(SkillSpellModel cast)
    {
        if (!cast.skillInfo.IsInstantSpell())
            Log.Info("非瞬发技能");
        skillSpellCurrentList.Add(cast);
    }

    private long CastTimePerStep() => (long)(AttackSpeedCurrent() * battleManager.MsPerFrame());
}

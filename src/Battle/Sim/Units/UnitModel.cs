namespace Tarnby.Battle;

/// <summary>What a unit that is no tile's block would yield.</summary>
public sealed class MineInfo
{
    public ResourceType mineType;
    public long mineCount;
    public Protocol.QualityType qualityType;
}

/// <summary>A miner, a boss, something summoned, a mine block, or the mark of a place before a fight.</summary>
public sealed partial class UnitModel
{
    /// <summary>Set when the unit is added to a cave.</summary>
    public BattleManager battleManager = null!;

    /// <summary>Null only for the mark of a place.</summary>
    public readonly StatModel? statInfo;
    public MineInfo? mineInfo;

    /// <summary>For a block: its tile.</summary>
    public PointInfo? pointInfo;

    /// <summary>Set when the unit leaves the simulation alive, so that its view goes too.</summary>
    public bool isUnlink;

    /// <summary>Only ever left or right.</summary>
    public DirectType faceDirect = DirectType.Left;
    public UnitStatusType statusType = UnitStatusType.Idle;

    /// <summary>It walked while casting.</summary>
    public bool isMovedAlso;
    public ValuePower hpCurrent;

    /// <summary>Shown, but it absorbs nothing.</summary>
    public ValuePower armorCurrent;

    /// <summary>How long it has been appearing.</summary>
    public long bornDuration;

    // A miner's totals in a fight.
    public ValuePower damageCaused;
    public ValuePower healCaused;

    /// <summary>The blows that a giant has dealt.</summary>
    public int trollAttackCount;

    // A unit summoned by a buff lives as long as the buff lasts on its bearer, and the other way round.
    public UnitModel? buffUnit;
    public BuffModel? buffUnitBuff;

    private LogicPoint point;

    /// <summary>The mark of a place.</summary>
    public UnitModel() { }

    /// <summary>A template of the roster, which only holds stats.</summary>
    public UnitModel(int level, int star) => statInfo = new(level, star);

    public UnitModel(UnitInfo info, int level, CaveType caveType)
    {
        statInfo = new StatModel(level, star: 0) { unitInfo = info }.Updated();
        InitUnitModel(caveType);
    }

    /// <summary>A unit with a template's stats: a copy of them in a fight, the very same in the mine.</summary>
    public UnitModel(StatModel stats, CaveType caveType)
    {
        statInfo = caveType.IsBattle() ? stats.Snapshot() : stats;
        InitUnitModel(caveType);
    }

    /// <summary>Its place before a fight. Taking one moves it there.</summary>
    public BattleStanceInfo? battleStanceInfo
    {
        get;
        set => (field, point) = (value, value?.stancePoint ?? point);
    }

    /// <summary>In a fight, setting it keeps the unit's body inside the arena.</summary>
    public LogicPoint position
    {
        get => point;
        set =>
            point =
                statInfo is { unitInfo.isIgnoreLimit: false } && battleManager is { IsFight: true }
                    ? battleManager.Cave.bossCaveRect.Confine(value, RadiusCurrent())
                    : value;
    }

    /// <summary><see cref="statInfo"/>, for a unit known not to be a mere mark.</summary>
    public StatModel Stats => statInfo!;

    /// <summary>Its definition. The main miner's changes with the weapon.</summary>
    public UnitInfo Info => Stats.unitInfo!;

    public bool IsMiner => Info.minerType.IsMiner();

    public bool IsBoss => Info.unitType.IsOverlaps(UnitBoss);

    private bool IsFight => battleManager.IsFight;

    /// <summary>Turning to stone counts as dying.</summary>
    public bool IsDead() => statInfo is not null && (hpCurrent.value <= 0 || IsSpecialBuff(BuffStone));

    public void InitUnitModel(CaveType caveType)
    {
        (hpCurrent, armorCurrent, bornDuration) = (Stats.hp, ValuePower.Zero, 0);
        (faceDirect, statusType) = (DirectType.Left, UnitStatusType.Idle);
        skillSpellCurrentList.Clear();
        buffCurrentList.Clear();
        stanceInfo.ClearStanceAll();
        UpdateSkillList(caveType);
    }

    public void Reborn(int level)
    {
        Stats.level = level;
        hpCurrent = Stats.Updated().hp;
    }

    /// <summary>A block loses a fixed share of its hit points at least, so any crew gets through any layer.</summary>
    public void UnderDamage(ValuePower damage)
    {
        if (pointInfo is not null)
        {
            var floor = Stats.hp * 0.15f;
            if (pointInfo.typePoint == CaveConfig.PointType.Secret)
                floor *= 0.3f;
            if (damage <= floor)
                damage = floor;
        }
        hpCurrent = damage >= hpCurrent ? ValuePower.Zero : hpCurrent - damage;
    }

    public void ChangeStatus(UnitStatusType status)
    {
        if (status == statusType)
            return;
        (statusType, isMovedAlso) = (status, false);
        if (IsFight)
            Log.Info($"状态改变：{status}");
    }

    public void ChangeFaceDirect(LogicPoint toward)
    {
        if (toward.x != position.x)
            faceDirect = toward.x > position.x ? DirectType.Right : DirectType.Left;
    }

    /// <summary>One step of the simulation.</summary>
    public void UpdateUnitModel()
    {
        var ms = battleManager.MsPerFrame();
        if (Info.bornDuration != 0 && (bornDuration += ms) < Info.bornDuration)
        {
            ChangeStatus(UnitStatusType.Born);
            return;
        }

        CheckSkillList(SkillTriggerHp, battleManager.caveType);
        if (!IsDead() && battleManager.gameStatus == GameStatusIng)
            CheckSkillList(SkillTriggerTime, battleManager.caveType);
        StepInstantCasts(ms);

        if (IsDead())
            StepDead();
        else if (skillDic.Count == 0)
            StepPassive();
        else if (HasWon())
            ChangeStatus(UnitStatusType.Win);
        else
            StepActive(ms);
    }

    private bool HasWon() =>
        IsMiner
            ? battleManager.gameStatus
                is GameStatusVictoryWait
                    or GameStatusVictory
                    or GameStatusEndWait
                    or GameStatusEnd
            : battleManager.gameStatus is GameStatusDefeatWait or GameStatusDefeat;

    private void StepDead()
    {
        if (buffUnitBuff is not null)
            buffUnit?.RemoveBuff(buffUnitBuff);

        // A statue keeps its pose and its buffs, ready to be revived.
        if (IsSpecialBuff(BuffStone))
            return;
        buffCurrentList.ForEach(buff => buff.SetBuffFinish());
        ChangeStatus(UnitStatusType.Dead);
    }

    private void StepPassive()
    {
        ChangeStatus(UnitStatusType.Idle);
        if (buffUnitBuff?.IsBuffFinish() != true)
            return;
        hpCurrent = ValuePower.Zero;
        ChangeStatus(UnitStatusType.Dead);
    }

    private void StepActive(long ms)
    {
        var outcome = StepBuffs(ms);
        if (outcome == BuffOutcome.Killed)
        {
            // From the top, so that what the unit casts on its death still runs before it is taken out.
            UpdateUnitModel();
            return;
        }
        var isRested = StepPreviousCast();
        if (outcome == BuffOutcome.Held)
            return;
        if (isRested)
            StepMainCast();
        else
            WalkWhileResting();
    }
}

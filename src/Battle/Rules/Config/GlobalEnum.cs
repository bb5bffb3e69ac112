/*
 * Names the states, kinds and choices that the battle code, its tables and its screens switch on,
 * and holds no logic. Apart from UnitType, MonsterType and MinerNone, the numbers follow from the
 * order of declaration, so inserting or moving a member renumbers those after it, which matters
 * wherever a value is cast to or from an int, as in minerAttackWithMinerData. SkillStageType
 * carries a cast through SkillSpellModel and an effect through SkillEffectModel, while BuffType
 * and BuffMultipleType steer how BuffModel ages and stacks a buff.
 */
namespace Tarnby.Battle;

/// <summary>The enumerations of the simulation and its views. Tables and animations use these names as text.</summary>
public static partial class GlobalEnum
{
    public enum GameStatusType
    {
        GameStatusNone,
        GameStatusStance,
        GameStatusIng,
        GameStatusVictoryWait,
        GameStatusVictory,
        GameStatusDefeatWait,
        GameStatusDefeat,
        GameStatusEndWait,
        GameStatusEnd,
    }

    public enum EffectValueType
    {
        EffectValueNone,
        EffectValueDamage,
        EffectValueHeal,
        EffectValueArmor,
    }

    /// <summary>
    /// The members are single bits, so one value can hold several: UnitTank | UnitBoss is 9. A new
    /// member needs the next free power of two, 128.
    /// </summary>
    [Flags]
    public enum UnitType
    {
        UnitNone = 0,
        UnitTank = 1,
        UnitTankSub = 2,
        UnitNormal = 4,
        UnitBoss = 8,
        UnitMonster = 16,
        UnitMine = 32,
        UnitMineSecret = 64,
    }

    public enum AimPriorityType
    {
        AimPriorityNone,
        AimPriorityHpLowest,
        AimPriorityHpLowestDebuff,
        AimPriorityShortUnit,
        AimPriorityLongDistance,
        AimPriorityNoBuff,
        AimPriorityUnitID,
    }

    public enum AbilityType
    {
        AbilityNone,
        AbilityTank,
        AbilityTankSub,
        AbilityHeal,
        AbilityHealMul,
        AbilityMonster,
        AbilityAttackMul,
        AbilityBreak,
        AbilityCleanAim,
        AbilityCleanSelf,
        AbilityBuffUnderDamage,
        AbilityBuffAttackSpeed,
        AbilityBuffCauseDamage,
        AbilityBuffUnderHeal,
        AbilityAll,
    }

    public enum UnitStatusType
    {
        None,
        Born,
        Idle,
        Walk,
        WalkAlso,
        Atk,
        Skill,
        /// <summary>
        /// SkillSpellModel.UnitStatus picks this, Spell or SpellAfter from the time of the cast. A
        /// bound belongs to the earlier status: with a spellTimeBefore of 300, a cast at 300 is
        /// still SpellBefore.
        /// </summary>
        SpellBefore,
        Spell,
        SpellAfter,
        Win,
        Dead,
        Stun,
        Buff,
        Mix,
        Jump,
        Show,
    }

    public enum SkillEffectOrderType
    {
        SkillEffectOrderUp,
        SkillEffectOrderDown,
        SkillEffectOrderTop,
        SkillEffectOrderBottom,
    }

    public enum SkillEffectStatusType
    {
        SkillEffectStatusNone,
        FadeIn,
        Loop,
        FadeOut,
    }

    public enum SkillSkeletonAnimationType
    {
        SkillSkeletonAnimationAtk,
        SkillSkeletonAnimationSkill,
        SkillSkeletonAnimationSpell,
    }

    public enum SkillEffectType
    {
        SkillEffectNormal,
        SkillEffectArrow,
        SkillEffectLink,
        SkillEffectGravity,
    }

    public enum SkillBreakType
    {
        SkillBreakNever,
        SkillBreakOutOfRange,
        SkillBreakUnitDead,
    }

    public enum SkillMoveType
    {
        SkillMoveNone,
        SkillMoveSpeed,
        SkillMoveTime,
        SkillMoveTimeGravity,
    }

    public enum StancePriorityType
    {
        StancePriorityNone,
        StancePriorityTank,
        StancePriorityDps,
        StancePriorityDistance,
    }

    public enum StanceType
    {
        StanceNone,
        StanceFront,
        StanceUp,
        StanceDown,
        StanceLeft,
        StanceRight,
        StanceLeftUp,
        StanceLeftDown,
        StanceRightUp,
        StanceRightDown,
    }

    /// <summary>What one effect of a skill does.</summary>
    public enum SkillType
    {
        SkillDamage,
        SkillMove,
        /// <summary>
        /// IsUnitBelongToBossWithID searches a boss's skills for effects of this type and compares
        /// their unitInfoID.
        /// </summary>
        SkillUnit,
        SkillBuff,
        SkillCleanAdvantage,
        SkillCleanDisAdvantage,
        SkillBreak,
        SkillSwitch,
        SkillSuicide,
        SkillEat,
    }

    /// <summary>
    /// SkillModel counts the trigger value down as a cooldown without looking at this kind.
    /// </summary>
    public enum SkillTriggerType
    {
        SkillTriggerNone,
        SkillTriggerEnergy,
        SkillTriggerTime,
        SkillTriggerHp,
        SkillTriggerSub,
        SkillTriggerBuff,
    }

    /// <summary>
    /// Two separate sequences share this enum. SkillSpellModel starts at SkillStageSpellInit and
    /// SkillEffectModel at SkillStageEffectIng; a stage from the other sequence is logged as an
    /// error and changes nothing.
    /// </summary>
    public enum SkillStageType
    {
        SkillStageSpellInit,
        SkillStageSpellInited,
        SkillStageSpellBefore,
        SkillStageSpellIng,
        /// <summary>
        /// Repeats until spellActCountEach launches are made, then returns to SkillStageSpellIng
        /// until spellActCount acts are done. With 2 acts of 3 launches: Ing, Action three times,
        /// Ing, Action three times, Finish.
        /// </summary>
        SkillStageSpellAction,
        SkillStageSpellFinish,
        /// <summary>
        /// BreakSkillSpell jumps here with the clock set to the end of the recovery, so a broken
        /// cast still waits out spellTimeAfterWait.
        /// </summary>
        SkillStageSpellWait,
        SkillStageSpellOver,
        /// <summary>
        /// The effect's clock starts at minus its wait, and act n falls due at n times
        /// effectTimeEach: with 200 and three acts, at 200, 400 and 600.
        /// </summary>
        SkillStageEffectIng,
        SkillStageEffectAction,
        SkillStageEffectOver,
    }

    public enum SkillSelectPointType
    {
        SkillSelectPointUnit,
        SkillSelectPointRandom,
        SkillSelectPointCenterOfRect,
        SkillSelectPointCenterOfMap,
        SkillSelectPointSelf,
        SkillSelectPointBefore,
    }

    public enum BuffType
    {
        BuffNormal,
        BuffStun,
        /// <summary>
        /// BuffModel cuts the push to 98% at each update, however long the step was, so the
        /// distance depends on the number of updates. SetBeatPower rejects other types.
        /// </summary>
        BuffBeatBack,
        BuffBeatFly,
        BuffDisappear,
        BuffLowPriority,
        BuffFreeze,
        BuffStone,
        BuffAttackByMe,
        BuffConstantSpeed,
    }

    /// <summary>
    /// In BuffModel a further application renews the duration whatever the type; the stack count
    /// grows just for BuffMultipleCount and BuffMultipleCountFromUnit.
    /// </summary>
    public enum BuffMultipleType
    {
        BuffMultipleSingle,
        BuffMultipleDirect,
        /// <summary>
        /// New stacks are added up to multipleCountLimit, if that is above 0: 3 stacks plus 4 with
        /// a limit of 5 give 5.
        /// </summary>
        BuffMultipleCount,
        /// <summary>
        /// A known source extends its own time and adds no stack. As sources run out, the count is
        /// set again to the number left.
        /// </summary>
        BuffMultipleCountFromUnit,
        BuffMultipleSingleOnly,
    }

    public enum BuffEffectType
    {
        BuffEffectUnderDamage,
        BuffEffectUnderHeal,
        BuffEffectCauseDamage,
        BuffEffectCauseHeal,
        BuffEffectAttackSpeed,
        BuffEffectMoveSpeed,
        BuffEffectAttack,
        BuffEffectArmor,
        BuffEffectCriticalStrike,
        BuffEffectCriticalStrikeScale,
        BuffEffectSize,
        BuffEffectStone,
    }

    /// <summary>
    /// These are plain numbers and not flags, so TeamAny has to be tested for by itself; it does
    /// not contain the bits of the others.
    /// </summary>
    public enum TeamType
    {
        TeamNone,
        TeamSelf,
        TeamFriend,
        TeamEnemy,
        TeamAny,
    }

    /// <summary>From 5 on these differ from the kinds in messages: their bomb miner fights as <see cref="MinerTroll"/>.</summary>
    public enum MinerType
    {
        /// <summary>
        /// The player's own miner. The attack formula replaces this kind with the number of the
        /// equipped core, so the numbers of CoreType and MinerType have to agree.
        /// </summary>
        MinerMe,
        MinerGold,
        MinerRobot,
        MinerGiant,
        MinerDeath,
        MinerTroll,
        MinerPriest,
        MinerBomb,
        MinerRepair,
        /// <summary>
        /// Set far above the run so that miners can be appended after 8 without meeting it. An
        /// unset value is therefore MinerMe and not this.
        /// </summary>
        MinerNone = 10000,
    }

    /// <summary>
    /// The numbers are explicit and none is 0, so an unset value matches no member.
    /// </summary>
    public enum MonsterType
    {
        MonsterStone = 1001,
        MonsterStoneTiny = 10011,
    }

    public enum MineType
    {
        MineNone,
        MineStone,
        MineDiamond,
        MineMiner,
    }

    public enum FogType
    {
        FogNone,
        FogLeft,
        FogRight,
        FogUp,
        FogDown,
        FogLeftUpOut,
        FogLeftDownOut,
        FogRightUpOut,
        FogRightDownOut,
        FogLeftUpIn,
        FogLeftDownIn,
        FogRightUpIn,
        FogRightDownIn,
        FogRightUpToLeftDown,
        FogLeftUpToRightDown,
        FogClear,
    }

    public enum CaveType
    {
        CaveNone,
        CaveNormal,
        CaveBattle,
        CaveCave,
        CaveStoneDiamond,
        CaveManyMonster,
        CaveBossResearch,
        CaveBossDouble,
        CaveFightEndless,
        /// <summary>
        /// Equals 9, the number of members before it with CaveNone included; it must stay last to
        /// remain a count.
        /// </summary>
        CaveCount,
    }

    public enum UIBagType
    {
        None,
        UIMiner,
        UIEquipment,
        UICollection,
        UIGem,
        UIItem,
        All,
    }

    /// <summary>
    /// The None and All members are markers that split one numbering into runs: 1 to 6, 8 to 16, 19
    /// to 21 and 24 to 26. A new entry belongs inside its run, before the closing marker.
    /// </summary>
    public enum UIMainType
    {
        NoneLeft,
        UIBag,
        UITeam,
        UISaveMiner,
        UICraft,
        UIBook,
        UIList,
        AllBottom,
        UIDaily,
        UIShop,
        UIDig,
        UITimeFast,
        UIQuest,
        UIRank,
        UIAd,
        UIShare,
        UIGift,
        AllLeft,
        NoneUp,
        UIEmail,
        UINew,
        UISetting,
        AllUp,
        NoneRight,
        UIStore,
        UIMission,
        UIActivity,
        AllRight,
    }

    /// <summary>
    /// The numbers differ from those of UIBagType: UIGem is 2 here and 4 there, so convert by name
    /// and not by cast.
    /// </summary>
    public enum UICellType
    {
        None,
        UIEquipment,
        UIGem,
        All,
    }

    public enum PointBackgroundType
    {
        None,
        CornerRightUp,
        CornerLeftUp,
        AngleLeft,
        AngleRight,
        AngleDown,
        AngleUp,
        HorizontalFront,
        HorizontalBack,
        Vertical,
        CornerRightDown,
        CornerLeftDown,
        Single,
        T,
    }

    /// <summary>
    /// A cast to StanceType does not keep the direction: Left is 0 here, while StanceLeft is 4.
    /// </summary>
    public enum DirectType
    {
        Left,
        Right,
        Up,
        Down,
        LeftUp,
        LeftDown,
        RightUp,
        RightDown,
    }

    public enum CoursesType
    {
        CoursesNone,
        CoursesFirstBattle,
        CoursesMission,
        CoursesSaveMiner,
        CoursesBattle,
        CoursesConfigTeam,
        CoursesGiftIntro,
        CoursesBattleNow,
        CoursesCraft,
        CoursesEquip,
        CoursesUpgradeCell,
        CoursesLastBattle,
        CoursesAutoBattle,
        CoursesChestOpen,
        CoursesStoneOpen,
        CoursesResearch,
        CoursesSign,
        CoursesNewBoss,
        CoursesBossInfo,
        CoursesBattleOne,
        CoursesBattleTwo,
        CoursesBattleThree,
        CoursesChestGet,
        CoursesStoneGet,
        CoursesDig,
        CoursesQuicken,
        CoursesStart,
        CoursesPiece,
        CoursesBattleDiamond,
        CoursesBattleWolf,
        CoursesBattleResearch,
        CoursesFireMiner,
        CoursesAll,
    }

    public enum SettingType
    {
        SettingDoubleSpeed,
        SettingAutoBattle,
        SettingShowDamage,
        SettingSkipCave,
    }

    public enum AudioType
    {
        AudioBGMInit,
        AudioBGMBattle,
        AudioBGMCave,
        AudioSoundClick,
        AudioSoundClose,
        AudioSoundVictory,
        AudioSoundDefeat,
        AudioSoundQuicken,
        AudioSoundDig,
        AudioSoundCraft,
        AudioSoundOpenChest,
        AudioSoundOpenStone,
        AudioSoundMergeGem,
        AudioSoundMergeCollection,
        AudioSoundSaveMiner,
        AudioSoundMissionComplete,
        AudioSoundPayComplete,
    }

    public enum RefreshSyncType
    {
        RefreshSyncSaveMiner,
        RefreshSyncDig,
        RefreshSyncFastTime,
        RefreshSyncSign,
        RefreshSyncActivity,
        RefreshSyncAdStone,
        RefreshSyncQuest,
        /// <summary>
        /// With no None member the run starts at 0, so this equals the 7 kinds before it.
        /// </summary>
        RefreshSyncAll,
    }
}

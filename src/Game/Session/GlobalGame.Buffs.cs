/*
 * Keeps the running buffs in Store and their icons on the main screen in step, and starts the fast
 * run. BuffAdd and BuffRemove change the record first and the icon second, while BuffUpdate ages
 * the whole list by one room and drops what has run out. A type appears once in the list as long
 * as additions go through BuffAdd. SkillLength gives both the craze buff and the fast run their
 * length.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// Buffs, which last a number of rooms, and the state of the player's skills.
public static partial class GlobalGame
{
    private const float FastTimeSeconds = 4;

    /// <summary>A buff of a type that is already running only lengthens that one.</summary>
    public static void BuffAdd(Data.BuffData buff)
    {
        if (Store.buffsList.Find(running => running.Type == buff.Type) is { } running)
        {
            // Only the length is added up. With 3 rooms left, a buff of 5 more gives 8, still at
            // the running buff's Value.
            running.Layer += buff.Layer;
            mainUI.UpdateBuffIconUI();
            return;
        }
        Store.AddBuff(buff);
        mainUI.AddBuffIconUI(buff);
    }

    public static void BuffRemove(Data.BuffData buff)
    {
        Store.RemoveBuff(buff);
        mainUI.RemoveBuffIconUI(buff);
    }

    /// <summary>A room has passed.</summary>
    public static void BuffUpdate()
    {
        // The loop walks a copy because BuffRemove takes entries out of Store while it runs.
        foreach (var buff in Store.buffsList.ToArray())
        {
            buff.Update();
            if (buff.IsDead())
                BuffRemove(buff);
        }
        mainUI.UpdateBuffIconUI();
    }

    public static Data.BuffData BuffCraze() =>
        new()
        {
            Type = BuffType.Craze,
            Value = (int)RuleConfig.crazeBuffValue,
            Layer = SkillLength(SkillType.Craze),
        };

    public static void AddBuffMine(int layer) =>
        BuffAdd(
            new()
            {
                Type = BuffType.MineAddition,
                Value = 100,
                Layer = layer,
            }
        );

    public static void RefreshSkillCD() => Store.RefreshSkillCD();

    public static bool hasSkill(SkillType skill) =>
        GlobalEnum.MinerLevel(Store.minerMe) >= GameConfig.skillConfigDic[skill].unlockLevel;

    public static bool isDoSkillAble(SkillType skill) =>
        isPlaying
        && loading == LoadType.Not
        && GameManager.GuideProgressNow() == ProgressType.Skill
        && !(isPick || isVideo || isCave);

    public static void GotoFastTime(RewardInfo reward)
    {
        mainUI.battleBT.Active = false;
        mainUI.UpdateAutoBattle(false);
        (isSkill, skillDuration, skillDurationCurrent) = (true, FastTimeSeconds, 0);
        skillDurationValue = SkillLength(SkillType.FastTime);
    }

    /// <summary>
    /// The cast drops the fraction, so a core factor of 1.25 on a base value of 10 gives 12, and a
    /// product below 1 gives 0.
    /// </summary>
    private static int SkillLength(SkillType skill) =>
        (int)(GlobalMath.valueWithCoreType(CoreType.CoreHorn) * GameConfig.skillConfigDic[skill].value);
}

/*
 * Keeps the buffs on a unit: applying and stacking them, cleaning them off, reading their combined
 * effect and advancing them in time. AddBuff either opens a new entry in buffCurrentList or adds
 * to a matching one, and StepBuffs walks that list, fires what is due, drops what has finished and
 * reports whether the unit may act. Effect values are summed from the list on request, so removing
 * a buff needs no undoing elsewhere. List order matters, since buffs fire in it and random
 * cleaning picks from it.
 */
namespace Tarnby.Battle;

public sealed partial class UnitModel
{
    public readonly List<BuffModel> buffCurrentList = [];

    private enum BuffOutcome
    {
        Free,
        Held,
        Killed,
    }

    /// <param name="duration">In milliseconds; 0 means endless.</param>
    /// <returns>The buff that carries the application, or null when the unit refuses it.</returns>
    public BuffModel? AddBuff(BuffInfo info, UnitModel? source, long duration, int count)
    {
        if (source is not null)
            Log.Info($"{Info.ID}收到buff效果:{info.ID}\n来源：{source.Info.ID}");
        // A unit that cannot be stunned refuses every buff that would hold it, before any stacking
        // is looked at.
        if (!Info.isStunAble && Holds(info.buffType))
            return null;
        if (!Info.isStunAble && info.buffType > BuffAttackByMe)
            Log.Error("新的buff类型");

        if (StackFor(info, source) is not { } present)
        {
            buffCurrentList.Add(new(info, source, duration, count));
            return buffCurrentList[^1];
        }
        // A repeat application is refused outright and leaves the present buff's time and count as
        // they were.
        if (info.multipleType == BuffMultipleSingleOnly)
            return null;
        present.AddBuff(source, duration, count);
        return present;
    }

    public bool RemoveBuff(BuffModel buff) => buffCurrentList.Remove(buff);

    /// <summary>
    /// Matches by ID alone, so entries from all sources go, with all their stacks.
    /// </summary>
    public void RemoveBuff(BuffInfo info) => buffCurrentList.RemoveAll(buff => buff.buffInfo.ID == info.ID);

    public bool IsSpecialBuff(BuffType type)
    {
        foreach (var buff in buffCurrentList)
            if (buff.buffInfo.buffType == type)
                return true;
        return false;
    }

    public bool IsHasBuffWithBuffID(int id) => buffCurrentList.Exists(buff => buff.buffInfo.ID == id);

    /// <summary>The stacks that could be cleaned. A shield counts as one more advantage.</summary>
    public int BuffCountCleanAble(bool isAdvantage) =>
        Cleanable(isAdvantage).Sum(buff => buff.count) + (isAdvantage && armorCurrent.value > 0 ? 1 : 0);

    /// <summary>Removes that many stacks at random, or all of them for 0.</summary>
    public void TryCleanBuff(bool isAdvantage, int count)
    {
        if (buffCurrentList is [])
            Log.Info("当前无buff");
        var candidates = Cleanable(isAdvantage);
        var stacks = candidates.Sum(buff => buff.count);
        if (stacks <= 0)
            return;
        // Clearing everything needs no choice, so this path makes no random draw.
        if (count <= 0 || count >= stacks)
        {
            buffCurrentList.RemoveAll(candidates.Contains);
            Log.Info("驱散所有buff");
            return;
        }
        // Each draw picks a buff, not a stack, so a buff with 5 stacks is one candidate just like
        // a buff with 1. The count is below the total here, so the candidates cannot run out.
        for (; count > 0; count--)
        {
            var buff = battleManager.random.Pick(candidates);
            if (buff.count >= 2)
                buff.count--;
            else
            {
                candidates.Remove(buff);
                RemoveBuff(buff);
            }
            Log.Info($"驱散一层buff:{buff.buffInfo.ID}");
        }
    }

    public void TryRemoveLowPriorityBuff()
    {
        if (buffCurrentList.Find(buff => buff.buffInfo.buffType == BuffLowPriority) is not { } hiding)
            return;
        RemoveBuff(hiding);
        Log.Info("进入战斗，移除低优先级");
    }

    /// <summary>100, changed by every stack of every buff.</summary>
    public int ValueWithBuffEffectType(BuffEffectType type)
    {
        // Percentages add up rather than multiply: two stacks of +20 and one of -30 give 100 + 40
        // - 30 = 110.
        var percent = 100;
        foreach (var buff in buffCurrentList)
            percent += buff.buffInfo.ValueWithBuffEffectType(type) * buff.count;
        return percent;
    }

    /// <summary>
    /// A sum of 110 becomes 110/100, and a sum below zero is held at 0 so that a scale never turns
    /// negative.
    /// </summary>
    public NumberFraction ScaleWithBuffEffectType(BuffEffectType type) =>
        ValueWithBuffEffectType(type) is not 100 and var percent ? new(Math.Max(percent, 0), 100) : NumberFraction.One;

    /// <summary>Whether a buff of this type keeps its bearer from acting.</summary>
    private static bool Holds(BuffType type) => type is BuffStun or BuffBeatBack or BuffBeatFly;

    /// <summary>
    /// A direct buff gets an entry of its own on each application. Others share one entry per ID,
    /// or per ID and source where the info asks for it; a null source matches only a null source.
    /// </summary>
    private BuffModel? StackFor(BuffInfo info, UnitModel? source) =>
        info.multipleType == BuffMultipleDirect
            ? null
            : buffCurrentList.Find(buff =>
                buff.buffInfo.ID == info.ID && (buff.unitFrom == source || !info.IsMultipleNeedCheckUnitFrom())
            );

    private List<BuffModel> Cleanable(bool isAdvantage) =>
        buffCurrentList.FindAll(buff => buff.buffInfo.isCanClean && buff.buffInfo.isAdvantage == isAdvantage);

    private BuffOutcome StepBuffs(long ms)
    {
        var outcome = BuffOutcome.Free;
        // The count is read anew on each pass, so a buff added to this unit while another fires is
        // stepped in the same walk.
        for (var i = 0; i < buffCurrentList.Count; i++)
        {
            var buff = buffCurrentList[i];
            if (buff.UpdateBuffModel(ms))
            {
                // Firing comes before the finish check, so a buff that falls due in its last step
                // still takes effect. If that kills the unit, the buffs after it are not advanced.
                Fire(buff);
                if (IsDead())
                    return BuffOutcome.Killed;
            }

            var type = buff.buffInfo.buffType;
            if (buff.IsBuffFinish())
            {
                RemoveBuff(buff);
                // The next buff has slid into this index, so stepping back keeps it from being
                // skipped.
                i--;
            }
            else if (Holds(type))
            {
                ChangeStatus(UnitStatusType.Stun);
                // The push is applied in every step the buff lasts, and several such buffs add up.
                if (type == BuffBeatBack)
                    position += buff.beatPower;
                (outcome, skillCurrent) = (BuffOutcome.Held, null);
            }
            else if (type is BuffDisappear or BuffStone or > BuffConstantSpeed)
                Log.Error($"新的类型:{type}");
        }
        return outcome;
    }

    private void Fire(BuffModel buff)
    {
        // The stack count is passed along with the effects, which are aimed at the bearer on
        // behalf of whoever applied the buff.
        if (buff.buffInfo.effectInfoList is { } rows)
            battleManager.DoSkillEffectList(buff.unitFrom, this, position, rows, position, buff.count);
        if (buff.buffInfo.effectSkillID == 0 || GlobalCSV.SkillInfoWithID(buff.buffInfo.effectSkillID) is not { } skill)
            return;
        if (!skill.IsInstantSpell())
            Log.Error("非瞬发技能");
        // The bearer itself performs the skill, not the unit the buff came from.
        skillSpellCurrentList.Add(DoSkillInfo(skill));
    }
}

/*
 * Turns an effect row into a change of a unit's health or armour. The overload that takes a count
 * works out the amount and passes it to the other, which branches on the value type. Armour and
 * healing are scaled by GiveAid and added there, while damage goes through Hurt to
 * UnitUnderDamage, which also handles death. A drain re-enters that second overload with the
 * attacker as its own target, but only as armour or healing, so the recursion ends after one
 * level.
 */
namespace Tarnby.Battle;

public sealed partial class BattleManager
{
    /// <summary>
    /// A giant's counter is read before it rises: with a MinerValue of 10, its first blow is
    /// multiplied by 1 and its third by 1.2. Healing and armour rows advance it too.
    /// </summary>
    public void DoDamageToUnit(UnitModel attacker, UnitModel unit, EffectInfo row, int count)
    {
        if (unit.IsDead())
        {
            Log.Info($"{unit.Info.ID}目标已经死亡，无法造成伤害/治疗");
            return;
        }
        var amount = row.DamageValue(attacker, unit) * (float)count;

        // A giant hits harder by its value, in percent, with every blow that it has dealt.
        if (attacker.Stats.IsMinerType(MinerType.MinerGiant))
            amount *= attacker.trollAttackCount++ * attacker.Stats.MinerValue / 100f + 1;
        DoDamageToUnit(attacker, unit, row.valueType, amount, isCritical: false, row);
    }

    /// <summary>
    /// Does not check for a dead unit. The critical flag affects only the log and the report, not
    /// the amount.
    /// </summary>
    public void DoDamageToUnit(
        UnitModel attacker,
        UnitModel unit,
        EffectValueType type,
        ValuePower amount,
        bool isCritical,
        EffectInfo row
    )
    {
        var critical = isCritical ? "暴击" : "";
        switch (type)
        {
            case EffectValueArmor:
                amount = GiveAid(attacker, unit, amount, row);
                Log.Info($"护盾数值{amount}");
                unit.armorCurrent += amount;
                break;
            case EffectValueHeal:
                Log.Info($"治疗数值{amount}");
                amount = GiveAid(attacker, unit, amount, row);
                Log.Info($"{critical}造成{(row.isTrueDamage ? "真实治疗" : "治疗")}{amount}");
                unit.hpCurrent += amount;
                // Only health is capped; healCaused and the reported amount keep the excess.
                if (unit.hpCurrent >= unit.HpMax())
                    unit.hpCurrent = unit.HpMax();
                break;
            case EffectValueDamage:
                if (IsFight)
                    Log.Info($"{critical}造成伤害：{amount}");
                Hurt(attacker, unit, amount, row);
                break;
            default:
                Log.Error($"新类型：{type}");
                break;
        }
        battleManagerDelegate?.UnitModelDamaged(unit, amount, type, isCritical);
    }

    public void UnitUnderDamage(UnitModel unit, ValuePower amount)
    {
        unit.UnderDamage(amount);
        // Any hit inside the newest stretch adds the next one. The rectangle then moves on by
        // 24000, so later hits in the old stretch add nothing.
        if (caveType == CaveNormal && Cave.caveRect!.Contains(unit.position))
            Cave.ExtendCave();
        if (unit.IsDead())
            SetUnitDead(unit);
    }

    /// <summary>Scales healing or armour by both units' buffs and credits it to the giver.</summary>
    private ValuePower GiveAid(UnitModel giver, UnitModel unit, ValuePower amount, EffectInfo row)
    {
        if (!row.isTrueDamage)
            amount =
                amount
                * unit.ScaleWithBuffEffectType(BuffEffectUnderHeal).ToFloat()
                * giver.ScaleWithBuffEffectType(BuffEffectCauseHeal).ToFloat();
        if (IsFight && giver.IsMiner)
            giver.healCaused += amount;
        return amount;
    }

    private void Hurt(UnitModel attacker, UnitModel unit, ValuePower amount, EffectInfo row)
    {
        // Drains come before the blow and use its full amount, even beyond the target's remaining
        // health: 200 damage at 25 percent gives 50 before the attacker's own buffs.
        Drain("吸护盾", EffectValueArmor, row.damageToArmorPer);
        Drain("吸血", EffectValueHeal, row.damageToHealPer);
        if (IsFight && attacker.IsMiner)
            attacker.damageCaused += amount;
        UnitUnderDamage(unit, amount);
        // Checked after the blow, since only the killing one counts. A MinerValue of 50 sets the
        // multiplier to 1.5.
        if (
            unit.pointInfo is { typeMine: ResourceGold } tile
            && unit.IsDead()
            && attacker.Stats.IsMinerType(MinerType.MinerGold)
        )
            tile.isDouble = attacker.Stats.MinerValue / 100.0 + 1;

        void Drain(string line, EffectValueType into, int percent)
        {
            if (percent <= 0)
                return;
            Log.Info(line);
            DoDamageToUnit(attacker, attacker, into, amount * (float)percent / 100f, isCritical: false, row);
        }
    }
}

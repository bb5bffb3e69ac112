namespace Tarnby.Battle;

/// <summary>One thing that a skill or a buff does. Members ending in "Per" are whole percentages.</summary>
public sealed class EffectInfo(CsvRow row)
{
    public const int Columns = 22;

    public readonly int ID = row.Int(0);

    /// <summary>Left out of skill descriptions.</summary>
    public readonly bool ui_IsIgnoreTranslate = row.Flag(2);
    public readonly SkillType skillType = row.Enum<SkillType>(3);

    /// <summary>In percent; 0 means always.</summary>
    public readonly int probability = row.Int(4);
    public readonly EffectValueType valueType = row.Enum<EffectValueType>(5);
    public readonly bool isIgnoreCritical = row.Flag(6);
    public readonly bool isTrueDamage = row.Flag(7);
    public readonly int damageLimitPer = row.Int(8);
    public readonly int damageWithAttackPer = row.Int(9);
    public readonly int damageWithAimHpMaxPer = row.Int(10);
    public readonly int damageWithAimHpCurrentPer = row.Int(11);
    public readonly int damageWithDistancePer = row.Int(12);
    public readonly int damageToArmorPer = row.Int(13);
    public readonly int damageToHealPer = row.Int(14);
    public readonly int moveTime = row.Int(15);
    public readonly int unitInfoID = row.Int(16);
    public readonly int buffInfoID = row.Int(17);

    /// <summary>In milliseconds; 0 means endless.</summary>
    public readonly int buffDuration = row.Int(18);
    public readonly int buffCount = row.Int(19);

    /// <summary>How far a knock-back pushes in its first step.</summary>
    public readonly int buffPower = row.Int(20);

    /// <summary>0 cleans all.</summary>
    public readonly int cleanBuffCount = row.Int(21);

    /// <summary>The roll has 101 outcomes, so even a probability of 100 can miss.</summary>
    public bool IsEffectHappened(BattleManager battle) =>
        probability == 0 || battle.random.IntRange(0, 100) < probability;

    /// <summary>The amount of damage, healing or armour.</summary>
    public ValuePower DamageValue(UnitModel attacker, UnitModel target)
    {
        if (skillType != SkillDamage)
            return Log.Error("不是伤害类型", ValuePower.Zero);

        var attack = attacker.AttackCurrent();
        var amount =
            Share(attack, damageWithAttackPer)
            + Share(target.HpMax(), damageWithAimHpMaxPer)
            + Share(target.hpCurrent, damageWithAimHpCurrentPer);
        if (damageWithDistancePer != 0)
            amount += attack * (float)attacker.DistanceWithUnit(target) * (float)damageWithDistancePer / 100f;
        if (damageLimitPer != 0)
            amount = Min(amount, Share(attack, damageLimitPer));
        if (!attacker.Stats.IsMinerType(MinerType.MinerDeath))
            return amount;

        // A reaper also takes its value in thousandths of what the target has left, up to that many attacks.
        float value = attacker.Stats.MinerValue;
        return Min(amount + target.hpCurrent * value / 1000f, attack * value);
    }

    /// <param name="isFirst">Leaves out the word that joins it to the effect before.</param>
    public string ToStringInfo(bool isFirst) => Descriptions.Of(this, isFirst);

    private static ValuePower Share(ValuePower whole, int percent) =>
        whole * new NumberFraction(percent, 100).ToFloat();

    private static ValuePower Min(ValuePower a, ValuePower b) => a >= b ? b : a;
}

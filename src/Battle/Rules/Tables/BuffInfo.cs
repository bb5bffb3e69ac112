namespace Tarnby.Battle;

/// <summary>A timed or stacked state of a unit. Members ending in "Per" are percent changes for each stack.</summary>
public sealed class BuffInfo(CsvRow row)
{
    public const int Columns = 25;

    public readonly int ID = row.Int(0);

    /// <summary>What it does to its bearer each time it fires.</summary>
    public readonly IReadOnlyList<EffectInfo>? effectInfoList = row.Flag(2)
        ? [.. row.List(2).Select(GlobalCSV.EffectInfoWithID).OfType<EffectInfo>()]
        : null;

    /// <summary>What its bearer casts each time it fires.</summary>
    public readonly int effectSkillID = row.Int(3);

    /// <summary>The period at which it fires.</summary>
    public readonly int effectDuration = row.Int(4);

    /// <summary>Without a period, it fires whenever it can spend this many stacks.</summary>
    public readonly int effectCostCount = row.Int(5);
    public readonly BuffType buffType = row.Enum<BuffType>(6);
    public readonly int uiSkeletonBuffID = row.Int(7);
    public readonly bool uiIsLink = row.Flag(8);
    public readonly bool isAdvantage = row.Flag(9);
    public readonly bool isCanClean = row.Flag(10);
    public readonly BuffMultipleType multipleType = row.Enum<BuffMultipleType>(11);
    public readonly int multipleCountLimit = row.Int(12);
    public readonly int causeDamagePer = row.Int(13);
    public readonly int underDamagePer = row.Int(14);
    public readonly int causeHealPer = row.Int(15);
    public readonly int underHealPer = row.Int(16);
    public readonly int attackSpeedPer = row.Int(17);
    public readonly int moveSpeedPer = row.Int(18);
    public readonly int attackPer = row.Int(19);
    public readonly int armorPer = row.Int(20);
    public readonly int criticalStrikePer = row.Int(21);
    public readonly int criticalStrikeScalePer = row.Int(22);
    public readonly int sizePer = row.Int(23);

    /// <summary>A negative value turns the bearer partly to stone, which slows everything it does.</summary>
    public readonly int stoneValuePer = row.Int(24);

    public int ValueWithBuffEffectType(BuffEffectType type) =>
        type switch
        {
            BuffEffectUnderDamage => underDamagePer,
            BuffEffectUnderHeal => underHealPer,
            BuffEffectCauseDamage => causeDamagePer,
            BuffEffectCauseHeal => causeHealPer,
            BuffEffectAttackSpeed => attackSpeedPer,
            BuffEffectMoveSpeed => moveSpeedPer,
            BuffEffectAttack => attackPer,
            BuffEffectArmor => armorPer,
            BuffEffectCriticalStrike => criticalStrikePer,
            BuffEffectCriticalStrikeScale => criticalStrikeScalePer,
            BuffEffectSize => sizePer,
            BuffEffectStone => stoneValuePer,
            _ => Log.Error("新的buff效果：" + type, 0),
        };

    /// <summary>A damaging buff is kept once for each source, since its damage depends on who applied it.</summary>
    public bool IsMultipleNeedCheckUnitFrom() =>
        effectInfoList?.Any(effect => effect.skillType == SkillDamage) ?? false;

    /// <summary>Null for a buff that has no name.</summary>
    public string? ToStringInfo() => Descriptions.Of(this);

    internal static BuffInfo Read(CsvRow row)
    {
        var buff = new BuffInfo(row);
        if (row.Flag(5) && buff.effectDuration != 0)
            row.Reject("层数和时间都有？");
        return buff;
    }
}

namespace Tarnby.Battle;

/// <summary>A kind of unit: a miner, a boss, a monster or a mine block. Lengths are logic units.</summary>
public sealed class UnitInfo(CsvRow row)
{
    public const int Columns = 19;

    public readonly int ID = row.Int(0);
    public readonly string nameTest = row.Text(1);
    public readonly MinerType minerType = row.Enum(2, MinerType.MinerNone);

    /// <summary>Attacks from afar.</summary>
    public readonly bool isLongUnit = row.Flag(3);
    public readonly UnitType unitType = row.Enum<UnitType>(4);
    public readonly bool isStunAble = row.Flag(5);
    public readonly int radius = row.Int(6);

    /// <summary>May leave the arena.</summary>
    public readonly bool isIgnoreLimit = row.Flag(7);
    public readonly int radiusStance = row.Int(8);

    /// <summary>In thirties of logic units a second.</summary>
    public readonly int moveSpeed = row.Int(9);
    public readonly int hpEachLevel = row.Int(10);

    /// <summary>In thousandths.</summary>
    public readonly int attackEachLevel = row.Int(11);
    public readonly int bornDuration = row.Int(12);
    public readonly IReadOnlyList<int> skillList = row.List(13);
    public readonly IReadOnlyList<AbilityType> abilityList = [.. row.List(14).Cast<AbilityType>()];
    public readonly int uiMixID = row.Int(15);
    public readonly int uiID = row.Int(16, empty: row.Int(0));
    public readonly float uiSkeletonScale = row.Float(17);
    public readonly float uiHpPosition = row.Float(18);
}

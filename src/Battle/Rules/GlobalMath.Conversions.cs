/*
 * Converts between levels and layers and holds the arithmetic of gems, stars, monsters and
 * collections that needs no player state. levelToLayerList is built at its first read and kept;
 * layerToLevelList is then derived from it through LevelToLayer, so a change to the first moves
 * both. Past the ends of the lists both conversions continue in a straight line of
 * LayersPerLateLevel layers a level. Levels between two whole ones stay exact as NumberFraction.
 */
namespace Tarnby.Battle;

public static partial class GlobalMath
{
    /// <summary>Past the last tabled level, each further one takes this many layers.</summary>
    private const int LayersPerLateLevel = 10;

    /// <summary>
    /// Tenths of the full growth, for qualities 1 to 4.
    /// </summary>
    public static readonly IReadOnlyList<int> minerGrowthScaleList = [4, 6, 8, 10];
    public static readonly Dictionary<int, StatInfo> collectionsStatInfoDic = [];

    /// <summary>The layer of each level from 1 to 100.</summary>
    public static IReadOnlyList<int> levelToLayerList =>
        field ??= [
            .. Enumerable.Range(1, 100).Select(level => Enumerable.Range(0, level).Sum(i => (int)Math.Sqrt(i) + 1)),
        ];

    /// <summary>The level of each layer from 1 to 714, in fractions between two levels.</summary>
    public static IReadOnlyList<NumberFraction> layerToLevelList =>
        field ??= [
            .. from level in Enumerable.Range(1, levelToLayerList.Count - 1)
            let layers = LevelToLayer(level + 1) - LevelToLayer(level)
            from step in Enumerable.Range(0, layers)
            select new NumberFraction(layers * level + step, layers),
        ];

    /// <summary>
    /// Levels 1, 2, 3 and 4 start at layers 1, 3, 5 and 7, level 100 at 715 and level 101 at 725. A
    /// level below 1 throws.
    /// </summary>
    public static int LevelToLayer(int level) =>
        level <= levelToLayerList.Count
            ? levelToLayerList[level - 1]
            : levelToLayerList[^1] + (level - levelToLayerList.Count) * LayersPerLateLevel;

    /// <summary>
    /// Layer 2 is level 1 1/2. The last entry, layer 714, is 99 9/10, so adding one tenth a layer
    /// reaches exactly 100 at layer 715.
    /// </summary>
    public static NumberFraction LayerToLevel(int layer) =>
        layer <= layerToLevelList.Count
            ? layerToLevelList[layer - 1]
            : layerToLevelList[^1] + new NumberFraction(layer - layerToLevelList.Count, LayersPerLateLevel);

    public static int Cmp(float a, float b) =>
        (a - b) switch
        {
            > 0.00001f => 1,
            < -0.00001f => -1,
            _ => 0,
        };

    /// <summary>Whether the unit is that boss or something it summons.</summary>
    public static bool IsUnitBelongToBossWithID(int unitID, int bossID)
    {
        if (unitID == bossID)
            return true;
        if (GlobalCSV.UnitInfoWithID(bossID) is not { } boss)
            return Log.Error($"无这个boss:{bossID}", false);
        // Looks one step deep: units summoned by a summoned unit are not found. A skill id without
        // a table row counts as having no effects.
        return boss
            .skillList.SelectMany(id => GlobalCSV.SkillInfoWithID(id)?.effectInfoList ?? [])
            .Any(effect => effect.skillType == SkillUnit && effect.unitInfoID == unitID);
    }

    public static int minerStarScale(int star) => star * (star + 1) / 2 + 1;

    /// <summary>
    /// The two branches meet at level 10, where both give 130.
    /// </summary>
    public static int GemEquipLevel(int level) => level < 10 ? level * (level + 3) : level * 20 - 70;

    public static int GemMergeLevelUnlock(int level) => level > 10 ? level * 20 - 200 : 0;

    /// <summary>
    /// Three levels share a step: 1 to 3 give 1, 4 to 6 give 2, and 16 or more give 6.
    /// </summary>
    public static int GemLevel(int level) => Math.Clamp((level + 2) / 3, 1, 6);

    public static NumberFraction StatHpWithMiner(NumberFraction attack) => attack * 6;

    public static NumberFraction StatAttackWithMonster(int level)
    {
        long gained = level - 1;
        // Has to be computed in long, since even level 1 gives 350,000,000 and an int would soon
        // overflow.
        var growth = ((5 * gained + 2000) * 6 * gained + 350000) * (2 * gained + 1000);
        // From level 200 the factor 5 * level + 1000 stays at its value there, 2000; 2000 /
        // 4,000,000,000 equals 10 / 20,000,000, so the curve has no jump.
        return level < 200 ? new((5L * level + 1000) * growth, 4_000_000_000) : new(10 * growth, 20_000_000);
    }

    public static long StatWithCollectionTypeTest(int type)
    {
        var step = 10L * type - 10;
        var floor = new NumberFraction(step + 1000, 1000);
        // From type 9 on, the curve is taken over the last 70 steps alone. Both branches divide by
        // 60,000 in effect.
        var stat =
            step < 71
                ? new NumberFraction(Curve(step), 60_000)
                : new NumberFraction((Curve(step) - Curve(step - 70)) * 60_000, 3_600_000_000);
        // The floor decides for low types: type 1 has a stat of 0 and a floor of 1.
        return (stat < floor ? floor : stat).ToLong();

        static long Curve(long step) => (step + 1000) * step;
    }

    /// <summary>Layer 101 is "2-1".</summary>
    public static string LayerToString(int layer) => $"{(layer - 1) / 100 + 1}-{(layer - 1) % 100 + 1}";

    public static string StarStringWithStar(int star) =>
        star is >= 0 and <= 5 ? new('★', star) : Log.Error($"新的星级：{star}", "");

    public static bool IsCaveTypeChanged(int layer) => false;

    public static int CaveTypeID(int layer) => 1;

    public static int LegendaryMinerSellCount(MinerData miner) =>
        miner.Quality > (int)GlobalConfig.QualityType.Epic ? 1 : 0;

    public static int CaveCountMax() => 3;

    /// <summary>
    /// The quality must be from 1 to 4, or the lookup throws. A growth of 100 becomes 40 at quality
    /// 1 and stays 100 at quality 4.
    /// </summary>
    public static int MinerGrowth(int growth, int quality) =>
        (int)MathF.Round(growth * minerGrowthScaleList[quality - 1] / 10f);
}

namespace Tarnby.Game;

// What a miner is worth, and how it is named.
public static partial class GlobalGame
{
    /// <summary>As a star: the miner's own.</summary>
    private const int OwnStar = -1;

    /// <summary>Marks a name that the player chose. Any other is a text key.</summary>
    private const string ChosenName = "@";

    public static ValuePower minerPowerWithMinerData(MinerData miner)
    {
        var level = GlobalEnum.MinerLevel(miner) + miner.LevelAdd;
        var power = new ValuePower(level == 0 ? 1 : level) * new ValuePower(Math.Max(1, level - 1));
        power *= miner.Quality * (miner.Star + 1) + 1f;
        return miner.GemLevel < 1 ? power : BeyondGemTable(power * TabledGemAttack(miner.GemLevel), miner.GemLevel);
    }

    /// <param name="addBuff">Ignored: the bonuses always count.</param>
    public static ValuePower minerAttackWithMinerData(MinerData miner, bool addBuff = true, int addStar = 0) =>
        GlobalMath.minerAttackWithMinerData(miner, addStar);

    public static float minerWalkSpeedWithMinerData(MinerData miner) => 1;

    public static float minerAttackSpeedWithMinerData(MinerData miner) => 1;

    public static float minerAttackRangeWithMinerData(MinerData miner) =>
        GameConfig.minerConfigDic[KindOf(miner)].attackRange;

    public static float minerValueStarWithMinerData(MinerData miner, int star = OwnStar)
    {
        star = Math.Clamp(star == OwnStar ? miner.Star : star, 0, GameConfig.MinerStarMax(miner));
        return GameConfig.minerConfigDic[KindOf(miner)].starValue[star] / 100f;
    }

    public static float minerScaleWithMinerData(MinerData miner) =>
        GlobalCSV.UnitInfoWithID(GlobalEnum.MinerID((Protocol.MinerType)KindOf(miner), 0))?.uiSkeletonScale ?? 1;

    /// <summary>Always common: it is the rules that draw qualities.</summary>
    public static QualityType randomQuality(float k) => QualityType.Common;

    public static int MinerValueMax(QualityType quality) => (int)GameConfig.minerValueWithQualityDic[quality].Y;

    public static int MinerValueMin(QualityType quality) => (int)GameConfig.minerValueWithQualityDic[quality].X + 1;

    public static bool IsMinerValueMax(MinerData miner) => miner.Value == MinerValueMax((QualityType)miner.Quality);

    /// <param name="special">Asks for the special ability's strength, which is a tenth for a reaper.</param>
    public static float valueFWithMinerData(MinerData miner, bool special) =>
        miner.Value / (special && KindOf(miner) == MinerType.Death ? 1000f : 100f);

    /// <param name="withType">Puts the miner's kind in front.</param>
    public static string MinerNameTrue(MinerData miner, bool withType = false)
    {
        var name = miner.Name.StartsWith(ChosenName, StringComparison.Ordinal) ? miner.Name[1..] : Tr(miner.Name);
        return withType ? $"{Tr($"{(MinerType)miner.Type}")}-{name}" : name;
    }

    public static string StarStringWithMiner(MinerData miner, int starCount = OwnStar) =>
        new('★', Math.Max(0, starCount == OwnStar ? miner.Star : starCount));

    private static bool IsOwn(MinerData miner) => miner.Type == (int)MinerType.Me;

    /// <summary>The player's own miner is of the kind of its weapon.</summary>
    private static MinerType KindOf(MinerData miner) => (MinerType)(IsOwn(miner) ? User.Weapon : miner.Type);
}

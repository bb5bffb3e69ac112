namespace Tarnby.Game;

/// <summary>Diamond prices as the rules work them out, for showing and checking before a request goes out.</summary>
public static class Prices
{
    public static long Reroll(MinerData miner) => PowerOfFive(miner.Quality - 1) * (miner.Star + 1);

    /// <summary>A miner also brings the gold of one level.</summary>
    public static long Sale(MinerData miner) => PowerOfFive(miner.Quality - 1) << miner.Star;

    public static long Sale(ChestDataNew chest) => PowerOfFive((int)chest.Quality - 1);

    public static long Sale(Data.StoneData stone) => (long)Math.Pow((float)RuleConfig.stoneCostBase, (int)stone.Quality - 1);

    private static long PowerOfFive(int exponent) => (long)Math.Pow(5, exponent);
}

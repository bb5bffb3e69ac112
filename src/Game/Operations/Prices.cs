namespace Tarnby.Game;

/// <summary>Diamond prices as the rules work them out. Requests carry none, so these are for showing and checking.</summary>
public static class Prices
{
    private const int QualityBase = 5;

    public static long Hire(MinerData miner) => Power(QualityBase, miner.Quality);

    public static long Open(ChestDataNew chest) => Power(QualityBase, (int)chest.Quality);

    public static long Cut(Data.StoneData stone) => Power(RuleConfig.stoneCostBase, (int)stone.Quality);

    /// <summary>The next star of a miner that has so many.</summary>
    public static long Star(int quality, int star) => Power(QualityBase, quality) << star;

    /// <summary>Merging equal miners in pairs, and the results again, for as long as there is a pair.</summary>
    public static long Merges(IEnumerable<MinerData> miners)
    {
        var price = 0L;
        foreach (var alike in miners.GroupBy(miner => (miner.Type, miner.Quality)))
        {
            for (int star = 0, pairs = 0; star < GameConfig.MinerStarMax(alike.First()); star++)
            {
                pairs = (pairs + alike.Count(miner => miner.Star == star)) / 2;
                price += pairs * Star(alike.Key.Quality, star);
            }
        }
        return price;
    }

    /// <summary>Hiring, opening, cutting and stars cost a VIP nothing.</summary>
    public static long UnlessVip(long price) => User.IsVip() ? 0 : price;

    public static long Reroll(MinerData miner) => Power(QualityBase, miner.Quality - 1) * (miner.Star + 1);

    /// <summary>Making one gem of the level above.</summary>
    public static long GemMerge(int level) => Power(level, RuleConfig.gemMergeCostN) * (long)RuleConfig.gemMergeCostK;

    public static long GemSale(int level) => Power(level, RuleConfig.gemSellN) * (long)RuleConfig.gemSellK;

    /// <summary>A miner also brings the gold of one level.</summary>
    public static long Sale(MinerData miner) => Power(QualityBase, miner.Quality - 1) << miner.Star;

    public static long Sale(ChestDataNew chest) => Power(QualityBase, (int)chest.Quality - 1);

    public static long Sale(Data.StoneData stone) => Power(RuleConfig.stoneCostBase, (int)stone.Quality - 1);

    /// <summary>The player's own name is free the first time, and then ten times dearer with each change, up to a limit.</summary>
    public static long Naming(uint timesNamed) => timesNamed == 0 ? 0 : 10_000 * Power(10, Math.Min(timesNamed, 5) - 1);

    // Rounding to single precision first keeps a power that comes out as 124.99999999 from being cut to 124.
    private static long Power(double number, double exponent) => (long)(float)Math.Pow(number, exponent);
}

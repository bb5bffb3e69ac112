/*
 * Builds miner records for tests: Found makes one that is not hired, and Hired sets status, star,
 * level and gem on top of it.
 */
using Tarnby.Protocol;

namespace Tarnby.Rules.Tests;

internal static class Crew
{
    /// <summary>
    /// Value rises by 25 per quality, from 1 to 26 to 51.
    /// </summary>
    public static MinerData Found(int type = 1, int quality = 1) =>
        new()
        {
            Type = type,
            Quality = quality,
            Value = 25 * quality - 24,
            LevelNew = 1,
        };

    public static MinerData Hired(int type = 1, int quality = 1, int star = 0, int level = 1, int gem = 0)
    {
        var miner = Found(type, quality);
        (miner.Status, miner.Star, miner.LevelNew, miner.GemLevel) = (true, star, level, gem);
        return miner;
    }
}

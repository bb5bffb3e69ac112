namespace Tarnby.Game;

/// <summary>What time away, or the fast-time skill, has earned.</summary>
public sealed class RewardInfo
{
    public ValuePower gold;
    public long diamond;
    public List<MinerData> miners = [];
    public List<Protocol.ChestData> chests = [];
    public List<Protocol.StoneData> stones = [];
    public int chestSell;
    public int minerSell;
    public int stoneSell;
    public int caveCount;

    /// <summary>The minutes that were counted.</summary>
    public int min;
    public bool isDoubled;
    public bool isCaveLimited;
    public int passLayer;

    /// <summary>For the layers passed, on top of <see cref="diamond"/>.</summary>
    public long passDiamond;
    public int jumpPoint;
    public bool isJumpPointLimited;

    /// <summary>A fraction of this reward, as running totals. The three "Sell" counts say how far into each list it goes.</summary>
    internal RewardInfo Share(float f) =>
        new()
        {
            diamond = (long)(f * (diamond + passDiamond)),
            gold = gold * f,
            minerSell = Part(f, miners.Count),
            chestSell = Part(f, chests.Count),
            stoneSell = Part(f, stones.Count),
            caveCount = Part(f, caveCount),
            passLayer = Part(f, passLayer),
            jumpPoint = Part(f, jumpPoint),
        };

    /// <summary>What of this reward lies between two of its shares.</summary>
    internal RewardInfo Between(RewardInfo from, RewardInfo to) =>
        new()
        {
            diamond = to.diamond - from.diamond,
            gold = to.gold - from.gold,
            miners = miners[from.minerSell..to.minerSell],
            chests = chests[from.chestSell..to.chestSell],
            stones = stones[from.stoneSell..to.stoneSell],
            caveCount = to.caveCount - from.caveCount,
            passLayer = to.passLayer - from.passLayer,
            jumpPoint = to.jumpPoint - from.jumpPoint,
        };

    private static int Part(float f, int whole) => (int)MathF.Ceiling(f * whole);
}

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
}

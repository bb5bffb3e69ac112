using Tarnby.Storage;

namespace Tarnby.Game;

/// <summary>
/// The client's mirror of the player's state, shaped for the screens and the simulation. Main thread only. Each login
/// replaces its containers, so read them from here each time.
/// </summary>
public sealed partial class GlobalData
{
    public static readonly GlobalData myData = new();

    // These three exist from the first login on.
    public UserDataNew user = null!;
    public MinerData minerMe = null!;

    /// <summary>The bare pickaxe, which carries the bonuses of depth.</summary>
    public CoreDataNew weaponNone = null!;

    /// <summary>The costs of upgrades that are sent and not answered yet, oldest first.</summary>
    public List<long> diamondCostList = [];

    /// <inheritdoc cref="diamondCostList"/>
    public List<ValuePower> goldCostList = [];

    /// <summary>The hired miners, best first.</summary>
    public List<MinerData> miners = [];

    /// <summary>The miners that wait to be hired, as they arrived.</summary>
    public List<MinerData> minersNone = [];

    /// <inheritdoc cref="minersNone"/>
    public Dictionary<MinerType, Dictionary<QualityType, List<MinerData>>> minersDic = [];

    /// <summary>Every miner since the login, the removed ones too.</summary>
    public Dictionary<int, MinerData> minerWithIDDic = [];
    public List<Data.TeamData> teamList = [];

    public List<ChestDataNew> chestsList = [];
    public Dictionary<QualityType, List<ChestDataNew>> chestsDic = [];
    public List<Data.StoneData> stonesList = [];
    public Dictionary<QualityType, List<Data.StoneData>> stonesDic = [];

    /// <summary>Highest level first.</summary>
    public List<Data.GemData> gemsList = [];
    public Dictionary<MinerType, List<Data.GemData>> gemsDic = [];
    public Dictionary<ItemType, Dictionary<QualityType, ItemDataNew>> itemsDic = [];

    /// <summary>Every weapon and trinket, owned or not.</summary>
    public Dictionary<CoreType, CoreDataNew> coreDic = [];
    public bool hasCore;

    /// <summary>By kind, <see cref="AutoData.subType"/> and quality.</summary>
    public Dictionary<AutoType, Dictionary<int, Dictionary<QualityType, AutoData>>> autoDic = [];

    /// <summary>The products whose doubled first purchase is used up.</summary>
    public readonly List<int> iapDoubleList = [];
    public Dictionary<ProgressType, bool> progressDic = [];

    /// <summary>Each skill's last use, in server milliseconds.</summary>
    public Dictionary<SkillType, long> skillTimeDic = [];
    public List<Data.BuffData> buffsList = [];
    public long roomID;
    public EventType caveEvent;
    public int caveQuality;

    // The rest comes with requests of its own and outlasts a login. Dates are server seconds; 0 is at once.
    public List<DailyType> dailyList = [];
    public Protocol.LoginRewardInfo? lastLoginReward;
    public long dailyDate;
    public long signRewardDate;
    public int signRewardIndex;
    public long shareDate;
    public int diamondCaveTimes;
    public List<EmailInfo> emailList = [];

    public string DatabaseName = "data";

    /// <summary>Forgets the mail. The next login replaces everything else.</summary>
    public void Clear() => emailList = [];

    public string PathOfUserData() => $"{Stage.Platform.DataDirectory}/{DatabaseName}";

    public void WriteUserData(byte[] bytes) => OwnerOnly.Write(PathOfUserData(), bytes);

    /// <summary>Inserts before the first entry that the newcomer outranks, and so after its equals.</summary>
    private static void InsertBefore<T>(List<T> list, T item, Predicate<T> outranked) =>
        list.Insert(list.FindIndex(outranked) is >= 0 and var index ? index : list.Count, item);

    private static int ActiveLayer(MinerType type) => GameConfig.minerActiveLayerWithTypeDic.GetValueOrDefault(type);
}

using System.Numerics;
using EventType = Tarnby.Battle.GlobalConfig.EventType;
using MinerKind = Tarnby.Battle.GlobalConfig.MinerType;
using Quality = Tarnby.Battle.GlobalConfig.QualityType;

namespace Tarnby.Battle;

/// <summary>The game's fixed constants, and the tuning tables that <see cref="InitGameConfig"/> reads at login.</summary>
public static partial class GameConfig
{
    // Time: a fight takes 10 steps a second, the mine 25.
    public const int framePerSecend = 10;
    public const float dtBattle = 0.1f;
    public const long msPerFrame = 100;
    public const int frameCavePerSecend = 25;
    public const float dtCave = 0.04f;
    public const long msCavePerFrame = 40;

    /// <summary>The steps on the fight clock. It is the boss's own last skill that ends the fight then.</summary>
    public const int battleFrameEach = 100;
    public const int battleFrameMax = 300;
    public const int defeatWaitFrame = 10;
    public const int victoryWaitFrame = 20;

    /// <summary>Logic units to a world unit.</summary>
    public const long logicDistanceScale = 1000;

    /// <summary>Logic units to a tile.</summary>
    public const int roomPointScale = 1152;
    public const int battleStanceRadius = 800;

    /// <summary>How much farther away a target seems for each attacker that it already has.</summary>
    public const long unitAimedSelectWeight = 3456;

    // In tiles: the wall around a layer, the boss's room, and the room below it where the miners enter.
    public const int roomLengthOffset = 2;
    public const int roomBattleX = 7;
    public const int roomBattleY = 7;
    public const int roomBattleMainX = 7;
    public const int roomBattleMainY = 3;

    // Views and screens.
    public const float roomScale = 0.4f;
    public const float roomWidth = 115.2f;
    public const float roomHeight = 115.2f;
    public const float roomWallWidth = 57.6f;
    public const float roomWallHeight = 135.2f;
    public const float roomFogWidth = 57.6f;
    public const float roomFogHeight = 57.6f;
    public const float uiBuffLength = 0.64f;
    public const float uiBuffOffset = 0.04f;
    public const float uiBossSizeScale = 1.5f;
    public const int mineRandomStyleCount = 2;
    public const float uiBattleOffsetY = 450;
    public const float uiBagHeight = 730;
    public const float viewportMin = 5;
    public const float viewportMax = 12.5f;
    public const int batchCountMin = 2;
    public const string ForumReddit = "https://www.reddit.com/search/?q=Tarnby";

    public static readonly bool isShowRect = false;
    public static readonly bool isShowRectEffect = false;
    public static readonly bool usePool = true;
    public static readonly Rgba disableBTColor = new(0.8f, 0.8f, 0.8f, 0.5f);
    public static readonly Rgba disableColor = new(0.8f, 0.8f, 0.8f);

    public static readonly Dictionary<Quality, Rgba> qualityColorDic = ByNumber<Quality, Rgba>(
        Quality.None,
        Rgba.Grey,
        Rgba.White,
        Rgba.FromBytes(0, 129, 255),
        Rgba.FromBytes(198, 0, 255),
        Rgba.FromBytes(255, 128, 0),
        Rgba.FromBytes(225, 50, 50)
    );

    /// <summary>How many choices each magic-cave event offers.</summary>
    public static readonly Dictionary<EventType, int> CaveEventDic = Enum.GetValues<EventType>()
        .Where(type => type is not (EventType.None or EventType.All))
        .ToDictionary(
            type => type,
            type => type is EventType.StrangerRate or EventType.BackInTime or EventType.GoldBuff ? 2 : 3
        );

    /// <summary>How far into the dig skill's animation each kind's blow lands.</summary>
    public static readonly Dictionary<MinerKind, float> minerDigWaitDic = ByNumber(
        MinerKind.Me,
        [0.5f, 0.5f, 0.5f, 0.62f, 0.62f, 0.65f]
    );

    public static Dictionary<Quality, int> countScaleOfItemByQuality { get; private set; } =
        ByNumber(Quality.None, [0, 1, 3, 10, 30]);

    public static Dictionary<Quality, int> countScaleOfMineByQuality { get; private set; } =
        ByNumber(Quality.None, [1, 1, 3, 6, 10]);

    public static Dictionary<Quality, int> countScaleOfCoreByQuality { get; private set; } =
        ByNumber(Quality.None, [0, 1, 2, 3, 4, 5]);

    public static Dictionary<Quality, float> corePossibilityDic { get; private set; } =
        ByNumber(Quality.Common, [0.4f, 0.3f, 0.2f, 0.1f]);

    public static Dictionary<MinerKind, int> minerActiveLayerWithTypeDic { get; private set; } =
        ByNumber(MinerKind.Me, [0, 1, 8, 28, 0, 98]);

    /// <summary>A miner's value lies above X and up to Y.</summary>
    public static Dictionary<Quality, Vector2> minerValueWithQualityDic { get; private set; } =
        ByNumber<Quality, Vector2>(Quality.Common, [new(0, 25), new(25, 50), new(50, 75), new(75, 100), new(100, 125)]);

    /// <summary>The layers at which the bare pickaxe gains a quality.</summary>
    public static List<int> weaponNoneQualityList { get; private set; } = [0, 5040, 9540, 18540];

    public static Dictionary<Quality, int> weaponNoneProByQuality { get; private set; } =
        ByNumber(Quality.None, [0, 0, 4, 8, 12, 16]);

    // csharpier-ignore
    public static List<int> upgradeTeamCountList { get; private set; } =
    [
        5, 10, 20, 35, 55, 80, 110, 150, 200, 260, 330, 420, 530, 660, 810,
        1000, 1300, 1700, 2200, 2900, 3800, 4900, 6300, 8000, 10000, 15000, 25000, 50000, 99999,
    ];

    public static int gemAttackWithLevelMax { get; private set; } = 16;
    public static Dictionary<int, float> gemAttackWithLevelDic { get; private set; } = [];
    public static Dictionary<CoreType, CoreConfig> coreConfigDic { get; private set; } = [];
    public static Dictionary<MinerKind, MinerConfig> minerConfigDic { get; private set; } = [];
    public static Dictionary<GlobalConfig.SkillType, SkillConfig> skillConfigDic { get; private set; } = [];
    public static Dictionary<GlobalConfig.VipType, VipConfig> VipConfigDic { get; private set; } = [];
    public static List<NewPlayerConfig> newPlayerConfigList { get; private set; } = [];

    /// <summary>Empty until <see cref="InitItemConfig"/>.</summary>
    public static Dictionary<GlobalConfig.ItemType, ItemConfig> itemConfigDic { get; private set; } = [];

    private static RuleTuning Tuning => BattleHost.Rules.Tuning;

    /// <summary>The layers of one difficulty, which spans the four styles.</summary>
    public static int DifficultyLayerOffset() => 4 * (int)Tuning.styleLayerOffset;

    public static int MinerStarMax(MinerData miner) => MinerStarMax(isLegendary: miner.Quality == (int)Quality.God);

    public static int MinerStarMax(bool isLegendary) =>
        (int)(isLegendary ? Tuning.legendaryMinerStarMax : Tuning.minerStarMax);

    /// <summary>Does nothing: prices come from the store.</summary>
    public static void UpdatePayConfigPrice() { }

    /// <summary>Derives the collectibles. Needs the JSON configuration and the rule scripts.</summary>
    public static void InitItemConfig()
    {
        itemConfigDic = [];
        for (var type = GlobalConfig.ItemType.CorePiece; type < GlobalConfig.ItemType.All; type++)
        {
            itemConfigDic[type] = Item(type);
            Log.Info($"配置-藏品:{itemConfigDic[type]}");
        }
    }

    private static ItemConfig Item(GlobalConfig.ItemType type)
    {
        if (type == GlobalConfig.ItemType.CorePiece)
            return new(type, GlobalConfig.ItemBuffType.ItemValue, new(countScaleOfMineByQuality), 0);
        if (type == GlobalConfig.ItemType.Lamp)
            return new(type, GlobalConfig.ItemBuffType.GoldOutput, Values(22), 0);

        // The others come in pairs of equal worth, one for attack and one for gold.
        var (worth, half) = Math.DivRem((int)type, 2);
        var buff = half == 0 ? GlobalConfig.ItemBuffType.AttackAll : GlobalConfig.ItemBuffType.GoldOutput;
        return new(type, buff, Values(worth), worth < 3 ? 1 : (worth - 2) * (int)Tuning.itemLayerOffset);

        static Dictionary<Quality, int> Values(int worth) =>
            countScaleOfItemByQuality.ToDictionary(scale => scale.Key, scale => worth * scale.Value);
    }

    /// <summary>Hands the values to the members of an enumeration in order, starting at <paramref name="first"/>.</summary>
    private static Dictionary<TKey, TValue> ByNumber<TKey, TValue>(TKey first, params IEnumerable<TValue> values)
        where TKey : struct, Enum =>
        Enum.GetValues<TKey>().SkipWhile(key => !key.Equals(first)).Zip(values).ToDictionary();
}

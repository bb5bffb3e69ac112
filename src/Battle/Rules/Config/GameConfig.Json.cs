/*
 * Fills GameConfig's tuning tables from the JSON configuration, replacing each with a new object,
 * so a reference taken earlier still shows the old values. InitGameConfig wraps the root in a
 * ConfigNode and passes one section to each reader. Tables keyed by an enumeration go through
 * Table, with Numbers as its whole-number form, while cores, chances, gems, pickaxe steps and VIP
 * tiers have readers of their own. InitItemConfig computes with two of these tables, so it has to
 * run afterwards.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using MinerKind = Tarnby.Battle.GlobalConfig.MinerType;
using Quality = Tarnby.Battle.GlobalConfig.QualityType;

namespace Tarnby.Battle;

public static partial class GameConfig
{
    /// <summary>Replaces the tuning tables from "game_config_client". A missing section leaves its table empty.</summary>
    public static void InitGameConfig(JsonNode? json)
    {
        // A null root reads as an empty configuration: the tables lose their starting values and
        // no error is logged.
        var config = new ConfigNode(json);
        ReadCores(config["coreTypeProperties"]);
        countScaleOfItemByQuality = Numbers<Quality>(config["countScaleOfItemByQuality"], "藏品数值");
        countScaleOfMineByQuality = Numbers<Quality>(config["countScaleOfMineByQuality"], "通用数值");
        countScaleOfCoreByQuality = Numbers<Quality>(config["countScaleOfCoreByQuality"], "邪能核心数值");
        ReadCoreChances([.. config["coreQualityWeight"].Items]);
        minerActiveLayerWithTypeDic = Numbers<MinerKind>(config["minerActiveLayerWithType"], "矿工解锁层数");
        minerConfigDic = Table(config["minerConfig"], (MinerKind kind) => $"MinerType{kind}", Miner, "矿工属性");
        minerValueWithQualityDic = Table(config["minerValueByQuality"], (Quality q) => $"{q:D}", Range, "矿工属性值");
        skillConfigDic = Table(config["skillConfig"], (GlobalConfig.SkillType s) => $"SkillType{s}", Skill, "技能");
        upgradeTeamCountList = Ints(config["upgradeTeamCountList"]);
        Log.Info($"配置-主角的栏位提升:{string.Join('-', upgradeTeamCountList)}");
        ReadGems(config["gemAttackBaseTable"]);
        ReadPickaxeSteps(config["pickaexEffectsOnStone"]);
        ReadVipTiers(config["vip"]);
        // A bad entry still yields a reward made of fallbacks, so the later days keep their
        // places.
        newPlayerConfigList = [.. config["signRewards"].Items.Select(SignReward)];
    }

    private static void ReadCores(ConfigNode section)
    {
        coreConfigDic = [];
        foreach (var type in Enum.GetValues<CoreType>())
        {
            // Absence is tested before the names, so a marker such as WeaponAll is reported only
            // if the JSON has a member of that name.
            if (section[type.ToString()] is not { Exists: true } core)
                continue;
            if (CorePropertyNames(type) is not var (value, valueBase, valueSub))
            {
                Log.Error($"未解析到的武器饰品类型:{type}");
                continue;
            }
            coreConfigDic[type] = new(type, core[value].Int, core[valueBase].Int, core[valueSub].Int);
            Log.Info($"配置-武器饰品:{coreConfigDic[type]}");
        }
    }

    /// <summary>
    /// Names the JSON properties that fill value, valueBase and valueSub: for CoreGiant these are
    /// damageEquip, damage and attackSpeedEquip. A new core needs an arm here, or ReadCores logs an
    /// error and skips it.
    /// </summary>
    private static (string Value, string Base, string Sub)? CorePropertyNames(CoreType type) =>
        type switch
        {
            CoreType.CoreGold => ("goldEquip", "gold", ""),
            CoreType.CoreRobot => ("moveSpeedEquip", "moveSpeed", ""),
            CoreType.CoreGiant => ("damageEquip", "damage", "attackSpeedEquip"),
            CoreType.CoreDeath => ("attackSpeedEquip", "attackSpeed", ""),
            CoreType.CoreTroll => ("damageEquip", "damage", ""),
            CoreType.CoreDiary => ("luckOfMiner", "", ""),
            CoreType.CoreContract => ("minerProdSpeed", "", ""),
            CoreType.CoreTreasureMap => ("luckOfChest", "", ""),
            CoreType.CoreKey => ("chestProdSpeed", "", ""),
            CoreType.CoreHourglass => ("offlineMaxMinuteMul", "", ""),
            CoreType.CoreStone => ("luckOfMagicCave", "", ""),
            CoreType.CoreHorn => ("skillAdd", "", ""),
            CoreType.CoreBit => ("cutProb", "", ""),
            CoreType.CorePendant => ("luckOfStone", "", ""),
            CoreType.CoreBox => ("gemCostEffectLevel", "", ""),
            CoreType.CorePortal => ("trasitionLayer", "", "diamond"),
            CoreType.CoreDetector => ("pieceSpeed", "", ""),
            CoreType.CoreHammer => ("stoneProdSpeed", "", ""),
            CoreType.CoreSerum => ("defPetrification", "", ""),
            CoreType.CoreShoe => ("jumpLayerSpeed", "", ""),
            _ => null,
        };

    /// <summary>
    /// Divides each weight by the sum and hands the shares to the qualities from Common up. Weights
    /// 40, 30, 20 and 10 add up to 100 and give Common 0.4, Rare 0.3, Epic 0.2 and Legendary 0.1.
    /// An empty list leaves the table empty.
    /// </summary>
    private static void ReadCoreChances(List<ConfigNode> weights)
    {
        var sum = weights.Sum(weight => weight.Int);
        corePossibilityDic = ByNumber(Quality.Common, weights.Select(weight => weight.Float / sum));
        foreach (var (quality, chance) in corePossibilityDic)
            Log.Info($"配置-邪能核心概率:{quality}-{chance}");
    }

    private static void ReadGems(ConfigNode section)
    {
        (gemAttackWithLevelDic, gemAttackWithLevelMax) = ([], 1);
        // Levels are members named 1, 2, 3 and so on, and the first gap ends the loop: with 1, 2
        // and 4 the maximum is 2 and level 4 is not read. With no level at all the maximum stays
        // 1.
        for (var level = 1; section[$"{level}"] is { Exists: true } factor; level++)
        {
            (gemAttackWithLevelDic[level], gemAttackWithLevelMax) = (factor.Float, level);
            Log.Info($"配置-宝石攻击力:{level}-{gemAttackWithLevelDic[level]}");
        }
        Log.Info($"配置-宝石攻击力最大等级:{gemAttackWithLevelMax}");
    }

    private static void ReadPickaxeSteps(ConfigNode section)
    {
        (weaponNoneQualityList, weaponNoneProByQuality) = ([], []);
        foreach (var (index, step) in section.Items.Index())
        {
            if (step["layer"] is { Exists: true, Int: var layer })
            {
                weaponNoneQualityList.Add(layer);
                Log.Info($"配置-小搞搞层数:{layer}");
            }
            if (step["prob"] is { Exists: true, Int: var bonus })
            {
                // The entry's position picks the quality, so entry 0 is Common and entry 2 is
                // Epic, and an entry without prob does not shift those after it.
                weaponNoneProByQuality[Quality.Common + index] = bonus;
                Log.Info($"配置-小搞搞成功率提高:{bonus}");
            }
        }
    }

    private static void ReadVipTiers(ConfigNode section)
    {
        VipConfigDic = [];
        foreach (var vip in section.Items)
        {
            // The first entry of a tier wins, as TryAdd ignores a repeated one. A name that is no
            // VipType is logged and its entry dropped.
            if (Enum.TryParse(vip["type"].Text, out GlobalConfig.VipType tier))
                VipConfigDic.TryAdd(
                    tier,
                    new(tier, vip["minDay"].Int, vip["caveUpLimitIncrement"].Int, vip["cutStoneProbIncrement"].Int)
                );
            else
                vip.Reject();
        }
    }

    private static NewPlayerConfig SignReward(ConfigNode day)
    {
        var type = Named(day["type"].Text, GlobalConfig.NewPlayerType.Diamond);
        return new(type, Named(day["quality"].Text, Quality.Common), day["num"].Int);

        static T Named<T>(string name, T fallback)
            where T : struct, Enum =>
            Enum.TryParse(name, out T value) ? value : Log.Error($"新玩家奖励配置解析失败：{name}", fallback);
    }

    private static MinerConfig Miner(ConfigNode miner) =>
        new(
            miner["attack"].Float,
            miner["walkSpeed"].Float,
            miner["attackSpeed"].Float,
            miner["attackRange"].Float,
            Ints(miner["starValue"])
        );

    private static SkillConfig Skill(ConfigNode skill) =>
        new(skill["cd"].Int, skill["unlockLevel"].Int, skill["value"].Int);

    /// <summary>
    /// Reads text such as 25-50 into X 25 and Y 50. The split must give exactly two whole numbers,
    /// so a negative bound, whose sign is a further dash, is rejected and yields zero for both.
    /// </summary>
    private static Vector2 Range(ConfigNode range)
    {
        if (
            range.Text.Split('-') is [var first, var second]
            && int.TryParse(first, CultureInfo.InvariantCulture, out var lowest)
            && int.TryParse(second, CultureInfo.InvariantCulture, out var highest)
        )
            return new(lowest, highest);
        range.Reject();
        return Vector2.Zero;
    }

    /// <summary>
    /// An item that is no number becomes 0 instead of being left out, so the positions in the list
    /// hold.
    /// </summary>
    private static List<int> Ints(ConfigNode array) => [.. array.Items.Select(item => item.Int)];

    /// <summary>
    /// The format D turns a key into its number, so Quality.Rare is looked up as member 2.
    /// </summary>
    private static Dictionary<TKey, int> Numbers<TKey>(ConfigNode section, string title)
        where TKey : struct, Enum => Table(section, (TKey key) => key.ToString("D"), entry => entry.Int, title);

    /// <summary>Reads the section's member, if it has one, for each value of an enumeration.</summary>
    private static Dictionary<TKey, TValue> Table<TKey, TValue>(
        ConfigNode section,
        Func<TKey, string> memberName,
        Func<ConfigNode, TValue> read,
        string title
    )
        where TKey : struct, Enum
    {
        var table = new Dictionary<TKey, TValue>();
        foreach (var key in Enum.GetValues<TKey>())
        {
            // A value without a member gets no key at all, so users of the table must allow for a
            // missing key. JSON members that match no value are passed over without a log line.
            if (section[memberName(key)] is not { Exists: true } entry)
                continue;
            table[key] = read(entry);
            Log.Info($"配置-{title}:{key}-{table[key]}");
        }
        return table;
    }
}

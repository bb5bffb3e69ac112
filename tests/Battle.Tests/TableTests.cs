/*
 * Checks how GlobalCSV and GameConfig turn text into data: which gaps are tolerated, which
 * mistakes are logged, and what remains loaded afterwards. Tests swap in small tables through
 * BattleHost.ReadTable or InitializeCSV, or pass JSON to InitGameConfig, then compare the static
 * dictionaries and the Errors list. They overwrite shared tables, and the base constructor loads
 * the shipped ones again for the next test.
 */
using System.Text.Json.Nodes;

namespace Tarnby.Battle.Tests;

/// <summary>How tables and configuration are read, whatever they hold.</summary>
public class TableTests : BattleTest
{
    [Fact]
    public void CellsAreReadLeniently()
    {
        // Row 5 has blanks around a number, empty cells and a trailing carriage return, none of
        // which is an error. The blank line ends the table, so row 7 is not read.
        LoadUnits("5,rock,,0,40,, 12 ,,,,,,,3-4,,,,1.5,\r", "6,,MinerGold,,,,,,,,,,,,,,9,,", "", "7,after the end");
        var rock = GlobalCSV.unitDic[5];
        Assert.Equal(
            (MinerType.MinerNone, true, UnitType.UnitBoss | UnitType.UnitMine),
            (rock.minerType, rock.isLongUnit, rock.unitType)
        );
        Assert.Equal((12, 5, 1.5f), (rock.radius, rock.uiID, rock.uiSkeletonScale));
        Assert.Equal([3, 4], rock.skillList);
        // Row 5 leaves the uiID cell empty and gets its own ID instead, while row 6 states 9.
        Assert.Equal([5, 9], GlobalCSV.unitDic.Values.Select(unit => unit.uiID));
        Assert.Empty(Errors);
    }

    [Fact]
    public void MalformedRowsAreLoggedWithTheirPlace()
    {
        LoadUnits("5,,minerGold,,,,wide,,,,,,,,,,,,", "5,,,,,,8,,,,,,,,,,,,", "x,", "6,short");
        Assert.Equal([(5, 0), (6, 0)], GlobalCSV.unitDic.Values.Select(unit => (unit.ID, unit.radius)));
        Assert.Equal(
            ["CSV/unit:3", "CSV/unit:3", "CSV/unit:4", "CSV/unit:5", "CSV/unit:6"],
            Errors.Select(line => line[..10])
        );
        Assert.EndsWith("读取异常：总长-2\n当前-19", Errors[^1]);
    }

    [Fact]
    public void BossesGuardTenLayersEach()
    {
        // A row covers a hundred layers and a cell ten of them: row 1 gives boss 11 to layers 1 to
        // 10 and boss 12 to 11 to 20, and row 2 begins at layer 101. Layer 21 has no cell, so it
        // is logged and falls back to 120000. The layers above 1000 get a boss without a row or a
        // complaint.
        GlobalCSV.InitializeCSV(key => key == "boss" ? "head\n1,11,12\nskipped\n2,13,11\n" : null);
        Assert.Equal(
            [11, 11, 12, 13, 120800, 121500, 120800, 120000],
            new[] { 1, 10, 11, 101, 1009, 1010, 1180, 21 }.Select(GlobalCSV.BossIDWithLayer)
        );
        // The first layer of each boss. Boss 11 appears again in row 2, but its earlier layer 1
        // stands.
        Assert.Equal([1, 11, 101], GlobalCSV.bossUnlockDic.Values);
        Assert.Equal(["未配置boss：21"], Errors);
    }

    [Fact]
    public void TheConfigurationReplacesEveryDefault()
    {
        GameConfig.InitGameConfig(
            JsonNode.Parse(
                """
                { "coreTypeProperties": { "CoreGiant": { "damage": 1.9, "damageEquip": 2, "attackSpeedEquip": 3 } },
                  "coreQualityWeight": [2.5, 2.5], "minerValueByQuality": { "1": "0-25" },
                  "gemAttackBaseTable": { "1": 1.5, "2": 2, "4": 9 },
                  "vip": [{ "type": "Gold", "minDay": 1 }, { "type": "Gold", "minDay": 2 }] }
                """
            )
        );
        // The damage of 1.9 is cut to the whole number 1, not rounded to 2.
        Assert.Equal(
            new(CoreType.CoreGiant, value: 2, valueBase: 1, valueSub: 3),
            GameConfig.coreConfigDic.Single().Value
        );
        Assert.Equal([0.625f, 0.625f], GameConfig.corePossibilityDic.Values);
        Assert.Equal(new(Quality.Common, new(0, 25)), GameConfig.minerValueWithQualityDic.Single());
        // The highest gem level is 2 although the table also has a key 4. Of two entries for the
        // same VIP type the first one counts.
        Assert.Equal((2, 1), (GameConfig.gemAttackWithLevelMax, GameConfig.VipConfigDic.Single().Value.activeDay));
        // A list missing from the JSON ends up empty instead of keeping the shipped values.
        Assert.Empty(GameConfig.upgradeTeamCountList);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("""{ "vip": [{ "type": "Tin" }] }""", "$.vip[0]")]
    [InlineData("""{ "upgradeTeamCountList": 4 }""", "$.upgradeTeamCountList")]
    [InlineData("""{ "minerValueByQuality": { "1": "many" } }""", "$.minerValueByQuality")]
    [InlineData("""{ "coreTypeProperties": { "WeaponAll": {} } }""", "未解析到的武器饰品类型:WeaponAll")]
    [InlineData("""{ "signRewards": [{ "type": "Cake", "quality": "Rare" }] }""", "新玩家奖励配置解析失败：Cake")]
    public void AMalformedConfigurationIsLogged(string json, string complaint)
    {
        GameConfig.InitGameConfig(JsonNode.Parse(json));
        // Exactly one error is expected, so a mistake must not set off further complaints. For
        // badly shaped JSON the complaint contains the path to the faulty element.
        Assert.Contains(complaint, Assert.Single(Errors));
    }

    [Theory]
    [InlineData(GlobalConfig.ItemType.Lamp, GlobalConfig.ItemBuffType.GoldOutput, 22, 0)]
    [InlineData(GlobalConfig.ItemType.Purse, GlobalConfig.ItemBuffType.GoldOutput, 2, 1)]
    [InlineData(GlobalConfig.ItemType.Pickaxe, GlobalConfig.ItemBuffType.AttackAll, 4, 30)]
    public void CollectiblesFollowFromTheirNumber(
        GlobalConfig.ItemType type,
        GlobalConfig.ItemBuffType buff,
        int worth,
        int layer
    )
    {
        GameConfig.InitItemConfig();
        var item = GameConfig.itemConfigDic[type];
        // The scale is read from the configuration, so the worth in the test data is the value
        // before scaling and the test holds if the scale changes.
        var scale = GameConfig.countScaleOfItemByQuality[Quality.Epic];
        Assert.Equal((buff, worth * scale, layer), (item.buff, item.valueDic[Quality.Epic], item.layer));
    }

    /// <summary>
    /// The reader ignores the table name and returns these rows under two heading lines. LoadUnit
    /// is called directly, so no other table is read from them.
    /// </summary>
    private static void LoadUnits(params string[] rows)
    {
        BattleHost.ReadTable = _ => string.Join('\n', ["head", "head", .. rows]);
        GlobalCSV.LoadUnit();
    }
}

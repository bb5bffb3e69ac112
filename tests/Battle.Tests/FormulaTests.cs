/*
 * Checks the static formulas of GlobalMath: attack, hit points, yields, core multipliers and the
 * conversion between levels and layers. The constructor gives the miner kinds one common attack
 * figure and the cores one common set of properties, so that expected results can be written as
 * plain factors. Each test then puts its inputs into Player or a MinerData and calls the formulas,
 * which take the rest from that shared state.
 */
using static Tarnby.Battle.GlobalMath;

namespace Tarnby.Battle.Tests;

public class FormulaTests : BattleTest
{
    public FormulaTests()
    {
        // Steps through the enum by value, so a kind numbered between MinerMe and MinerTroll gets
        // its row without being listed here.
        for (var kind = MinerType.MinerMe; kind <= MinerType.MinerTroll; kind++)
            Rows.Unit(MinerID(kind), $"minerType={kind} attackEachLevel=1000");
        // The keys of the old dictionary are kept and only the values replaced, so no core loses
        // its entry.
        Player.Tuning = Player.Tuning with
        {
            coreTypePropertiesDic = Player.Tuning.coreTypePropertiesDic.ToDictionary(
                core => core.Key,
                _ => new CoreProperties
                {
                    damage = 25,
                    damageEquip = 100,
                    goldEquip = 50,
                    cutProb = 20,
                    defPetrification = 25,
                }
            ),
        };
    }

    /// <summary>
    /// For a robot, quality 3 brings 6 = 1 + 2 + 3 and quality 5 brings 15 = 1 + 2 + 3 + 4 + 5,
    /// each with a further factor of 4. Kind.Me adds 6 to the 6 instead of multiplying.
    /// </summary>
    [Theory]
    [InlineData(Kind.Robot, 1, 0, 0, 90)]
    [InlineData(Kind.Robot, 3, 2, 0, 90 * 6 * 4)]
    [InlineData(Kind.Robot, 5, 0, 0, 90 * 15 * 4)]
    [InlineData(Kind.Me, 3, 2, 0, 90 * (6 + 6))]
    [InlineData(Kind.Robot, 1, 0, 1, 135)]
    [InlineData(Kind.Robot, 1, 0, 5, 90 * 3 * 2 * 2)]
    public void AttackFollowsQualityStarsAndGem(Kind kind, int quality, int star, int gem, long attack)
    {
        var miner = new Protocol.MinerData
        {
            Type = (int)kind,
            Level = 8,
            LevelAdd = 2,
            Quality = quality,
            Star = star,
            GemLevel = gem,
        };
        Assert.Equal(attack, minerAttackWithMinerData(miner).value);
        // LevelAdd must not be folded into LevelNew, which stays at 8.
        Assert.Equal(8, miner.LevelNew);
    }

    [Fact]
    public void AttackFollowsThePlayer()
    {
        var (prospector, sapper) = (
            Player.Hire(Kind.Gold, level: 10, value: 50),
            Player.Hire(Kind.Bomb, level: 10, value: 100)
        );
        Player.MinerMe.Level = 10;
        Player.GoldBuff = 5;
        Assert.Equal(90 * 3, minerAttackWithMinerData(prospector).value);
        Assert.Equal(90 * 2, minerAttackWithMinerData(sapper).value);

        Player.Cores[CoreType.CoreGiant] = Quality.Rare;
        Assert.Equal(135, minerAttackWithMinerData(Player.MinerMe).value);
        (Player.Weapon, Player.LayerReached, Player.WeaponNoneValue) = (CoreType.CoreGiant, 200, 2);
        // Wearing the core raises the result from 135 to 540, four times as much as merely owning
        // it.
        Assert.Equal(90 * 3 * 2, minerAttackWithMinerData(Player.MinerMe).value);
    }

    [Fact]
    public void HitPointsGrowWithTheLayer()
    {
        Assert.Equal([24, 360], new[] { mineHPWithLayer(1, 0), bossHPWithLayer(1, 0) }.Select(hp => hp.value));
        Assert.Equal(10 * 4 * 30 * 29 / 4, mineHPWithLayerStrong(10).value);
        // Strong blocks stop growing at or before layer 2000.
        Assert.Equal(mineHPWithLayerStrong(2000), mineHPWithLayerStrong(9000));
        // Denying >= demands strict growth from each layer to the next, so two equal neighbours
        // fail as well.
        Assert.All(
            Enumerable.Range(1, 400),
            layer => Assert.False(bossHPWithLayer(layer) >= bossHPWithLayer(layer + 1))
        );
    }

    [Fact]
    public void YieldsTakeCoresAndBuffs()
    {
        Assert.Equal(
            (1, 90, 3),
            (
                mineCoinWithLayer(1, 0, false).value,
                mineCoinWithLayer(10, 1, true).value,
                mineDiamondWithLayer(250, 2, true)
            )
        );
        Player.Cores[CoreType.CoreGold] = Quality.Rare;
        Player.Buffs[GlobalConfig.BuffType.MineAddition] = 100;
        Assert.Equal(
            (180, 360, 6),
            (
                mineCoinWithLayer(10, 1, false).value,
                mineCoinWithLayer(10, 1, true).value,
                mineDiamondWithLayer(250, 2, true)
            )
        );
        // The factor still fits a float, but 360 times it is about 1.080036e41 and does not. The
        // text cuts the digits to 1.08003 and does not round.
        Player.GoldBuff = 3.0001e38f;
        Assert.Equal("1.08003e41", mineCoinWithLayer(10, 1, true).ValuePowerAllToString());
    }

    [Fact]
    public void SomeCoresAreNoPlainMultiplier()
    {
        (Player.Cores[CoreType.CoreBit], Player.Cores[CoreType.CoreSerum]) = (Quality.Epic, Quality.Epic);
        Assert.Equal(
            [6, 0.25f, 1],
            new[] { CoreType.CoreBit, CoreType.CoreSerum, CoreType.WeaponNone }.Select(core => valueWithCoreType(core))
        );
        // A type without a rule yields the neutral factor 1 and logs one error.
        Assert.Equal(["未处理类型：WeaponNone"], Errors);
    }

    [Fact]
    public void LevelsAndLayersConvertBothWays()
    {
        Assert.Equal([1, 26, 715, 725], new[] { 1, 10, 100, 101 }.Select(LevelToLayer));
        // The fractions stay unreduced, and ToInt drops the remainder: layer 714 gives 999/10 and
        // so level 99, layer 715 gives exactly 100.
        Assert.Equal("2/2 14/3 999/10 10000/100", string.Join(' ', new[] { 1, 9, 714, 715 }.Select(LayerToLevel)));
        Assert.All(Enumerable.Range(1, 150), level => Assert.Equal(level, LayerToLevel(LevelToLayer(level)).ToInt()));
    }
}

/*
 * Feeds the same random inputs to the Lua rules and to the client's C# formulas and compares the
 * results as text. Each test works out the expected figures in C#, then passes its inputs to
 * Evaluate, which runs a piece of Lua in the session's interpreter. The client's formulas read
 * static tuning, so a test has to put that in place first, through a ClientView or
 * ShowTheClientTheTuning. The test class shares a collection with other users of that static
 * state, so that they don't run at the same time.
 */
using System.Reflection;
using Tarnby.Backend;
using Tarnby.Battle;
using Tarnby.Game;
using Tarnby.Protocol;

namespace Tarnby.Rules.Tests;

/// <summary>The scripts and the client compute the same figures, to the last digit.</summary>
[Collection(ClientView.Collection)]
public sealed class AgreementTests : IDisposable
{
    private readonly Session session = Session.Veteran();
    /// <summary>
    /// A fixed seed, and a new instance for each test, make a failing case come up again on the
    /// next run.
    /// </summary>
    private readonly Random random = new(1);

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Draws the number of digits first, so small numbers are as likely as huge ones: for 3 digits
    /// the bound is 10, 100 or 1000, each a third of the time. Zero can come up, so callers that
    /// need at least one add 1.
    /// </summary>
    private long AnyInteger(int digits) => random.NextInt64((long)Math.Pow(10, random.Next(1, digits + 1)));

    private ValuePower AnyValue()
    {
        var value = new ValuePower(random.Next(8) == 0 ? 99_999_999 : AnyInteger(18));
        return random.Next(4) == 0 ? -value : value;
    }

    /// <summary>
    /// Runs the code after a prelude that loads big and defines show. The arguments reach it both
    /// as the table named arguments and as "...", so either form works. show writes a large value
    /// as value^power, the form that the C# text has to match.
    /// </summary>
    private string Evaluate(string code, params object[] arguments) =>
        session.Scripts.Lua.DoString<string>(
            $$"""
            local big, arguments = require "big", { ... }
            local function show(result) return type(result) == "table" and result.value .. "^" .. result.power or tostring(result) end
            {{code}}
            """,
            "case",
            arguments
        )!;

    [Fact]
    public void Large_values_agree()
    {
        for (var i = 0; i < 10_000; i++)
        {
            var (a, b, integer) = (AnyValue(), AnyValue(), AnyInteger(18));
            var g = random.NextDouble() * AnyInteger(8);
            // The script is given only the double, so times_single and single_times must
            // themselves arrive at what C# gets after rounding to a float.
            var f = (float)g;
            object[] expected =
            [
                new ValuePower(integer),
                a + b,
                a - b,
                a - a,
                a * b,
                a * b * a,
                a * g,
                a * f,
                f * a,
                a <= b,
                a >= b,
            ];

            // Large values cross over as their two fields and are put together again by big.pair.
            // The results must stand in the same order as the expected list, since they are
            // compared as one line.
            var actual = Evaluate(
                """
                local a, b = big.pair(arguments[1], arguments[2]), big.pair(arguments[3], arguments[4])
                local g, integer = arguments[5], arguments[6]
                local results = { big.of(integer), a + b, a - b, a - a, a * b, a * b * a,
                  a:times(g), a:times_single(g), a:single_times(g), a <= b, a >= b }
                for i = 1, #results do results[i] = show(results[i]) end
                return table.concat(results, " ")
                """,
                [a.value, a.power, b.value, b.power, g, integer]
            );
            // Case is ignored because C# writes True where Lua writes true.
            Assert.Equal(string.Join(' ', expected), actual, ignoreCase: true);
        }
    }

    [Fact]
    public void The_worth_of_ore_and_the_gold_exchange_agree()
    {
        var client = new ClientView(session);
        for (var i = 0; i < 500; i++)
        {
            // The view keeps its own copy of the player, so it must be refreshed after each edit
            // or the client would compute with old figures.
            session.Edit(Scramble);
            client.Refresh();
            // At most 1,000,000,000,000 diamonds are asked for, a tenth of what Scramble gives, so
            // the exchange below can be paid for every time.
            var (layer, units, diamonds) = (client.LayerAllMax(), random.Next(1, 11), 1 + AnyInteger(12));

            Assert.Equal(
                $"{GlobalMath.mineCoinWithLayer(layer, units, false)} {GlobalMath.mineDiamondWithLayer(layer, units, false)}",
                Evaluate(
                    """
                    local bonuses, player, units = require "bonuses", ...
                    return show(bonuses.ore_gold(player, units)) .. " " .. bonuses.ore_diamonds(player, units)
                    """,
                    [session.Player, units]
                )
            );
            var bought = session.Do<GoldExchangeResp>(new GoldExchangeReq { Diamond = diamonds });
            // The client's figure is the worth of one unit of ore at the highest layer, times the
            // diamonds and the tuned multiple.
            var shown =
                new ValuePower(diamonds)
                * (double)session.Tuning("goldExchangeMultiple")
                * GlobalMath.mineCoinWithLayer(layer, 1, false);
            Assert.Equal(shown, new ValuePower(bought.GoldValue, bought.GoldPower));
        }
    }

    /// <summary>
    /// Gives the player random bonuses of each kind that the ore formulas are to agree on.
    /// </summary>
    private void Scramble(Player player)
    {
        (player.Layer, player.Diamond) = (1 + (int)AnyInteger(5), 10_000_000_000_000);
        (player.BuyBuffItem, player.BuyDiamondMultiple) = ((int)AnyInteger(7), (int)AnyInteger(4));
        player.CoreItems.Clear();
        player.CoreItems.Add(new CoreData { CoreType = 1, Quality = random.Next(5) });
        player.Items.Clear();
        // Steps of 1 to 19 leave a random choice of types without repeats, such as 0, 7, 25 and
        // 43. Type 0 is there every time, and a stack may be empty.
        for (var type = 0; type < 44; type += random.Next(1, 20))
            player.Items.Add(
                new ItemInfo
                {
                    ItemType = type,
                    Quality = random.Next(1, 5),
                    Num = (int)AnyInteger(4),
                }
            );
    }

    [Fact]
    public void The_prices_of_levels_agree()
    {
        // Must come before the first price, which the client works out from this tuning.
        ShowTheClientTheTuning();
        for (var i = 0; i < 2000; i++)
        {
            var miner = Crew.Hired(quality: random.Next(1, 6), star: random.Next(16), level: 1 + (int)AnyInteger(6));
            var count = 1 + AnyInteger(4);

            // The gold price takes the whole miner, the diamond price only its level.
            Assert.Equal(
                $"{GlobalGame.cardCoinWithData(miner, count)} {GlobalGame.cardDiamondWithLevel(miner.LevelNew, count)}",
                Evaluate(
                    """
                    local prices, miner, count = require("prices"), ...
                    return show(prices.gold_for_levels(miner, count)) .. " " .. prices.own_levels(miner.level_new, count)
                    """,
                    [miner, count]
                )
            );
        }
    }

    [Fact]
    public void The_prices_of_finds_stars_gems_and_names_agree()
    {
        ShowTheClientTheTuning();
        for (var i = 0; i < 1000; i++)
        {
            var miner = Crew.Hired(quality: random.Next(1, 6), star: random.Next(16), level: 1);
            var chest = new ChestDataNew { Quality = (GlobalConfig.QualityType)miner.Quality };
            var stone = new Game.Data.StoneData { Quality = chest.Quality };
            var (gemLevel, timesNamed) = (random.Next(1, 61), random.Next(8));
            long[] expected =
            [
                Prices.Hire(miner),
                Prices.Star(miner.Quality, miner.Star),
                Prices.Reroll(miner),
                Prices.Sale(miner),
                Prices.Open(chest),
                Prices.Sale(chest),
                Prices.Cut(stone),
                Prices.Sale(stone),
                Prices.GemMerge(gemLevel),
                Prices.GemSale(gemLevel),
                Prices.Naming((uint)timesNamed),
            ];

            // One find table serves for chest and stone alike, as both were given the miner's
            // quality above. The order again has to follow the expected list.
            var actual = Evaluate(
                """
                local prices, miner, level, times = require("prices"), ...
                local find = { quality = miner.quality }
                return table.concat({
                  prices.unlock(miner), prices.star(miner), prices.reroll(miner), prices.miner_sale(miner),
                  prices.unlock(find), prices.chest_sale(find), prices.cut(find), prices.stone_sale(find),
                  prices.gem_merge(level), prices.gem_sale(level), prices.naming({ rename_times = times }),
                }, " ")
                """,
                [miner, gemLevel, timesNamed]
            );
            Assert.Equal(string.Join(' ', expected), actual);
        }
    }

    // Spares starting the client's whole backend.
    private void ShowTheClientTheTuning() =>
        typeof(Config)
            .GetField("_instance", BindingFlags.NonPublic | BindingFlags.Static)!
            .SetValue(null, session.Scripts.Lua.ReadTable<ClassConfig>("config"));
}

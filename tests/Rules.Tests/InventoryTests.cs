/*
 * Exercises the rules for a player's possessions by sending requests to a session and checking the
 * answers: miners, cores, weapons, stones, gems and names. A test typically builds its state with
 * AddMiners, Edit or Claim, sends requests that must be refused, then one that must pass. That
 * order matters, because the accepted request also shows that the refused ones left the state
 * alone. Hired and Found, from Crew, make miners already in service and miners still waiting to be
 * hired. Limits such as minerHiredCountMax are read through Tuning, so those checks follow the
 * configuration.
 */
using Tarnby.Protocol;
using static Tarnby.Rules.Tests.Crew;

namespace Tarnby.Rules.Tests;

public sealed class InventoryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no state passes between tests. The
    /// leader is miner 1 at Miners[0], and miners added later come after him.
    /// </summary>
    private readonly Session session = Session.Veteran();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Hiring_takes_the_exact_balance_and_fills_the_team_as_far_as_it_goes()
    {
        var ids = session.AddMiners(Found(quality: 2), Found(quality: 3));
        // One diamond short of the 150 that both cost together. Level 1 also keeps the team at a
        // single place, which the checks on TeamId below rely on.
        session.Edit(player => (player.Miners[0].LevelNew, player.Diamond) = (1, 149));
        session.AssertRefused(Refusal.NoDiamonds, new HireMinerReq { Ids = { ids } });
        // One bad id refuses the whole batch: ids[0] is good in both requests, yet is still
        // waiting to be hired afterwards.
        session.AssertRefused(Refusal.BadRequest, new HireMinerReq { Ids = { ids[0], ids[0] } });
        session.AssertRefused(Refusal.NotOwned, new HireMinerReq { Ids = { ids[0], 99 } });

        session.Edit(player => player.Diamond = 150);
        var hire = session.Do<HireMinerResp>(new HireMinerReq { Ids = { ids } });
        // Both are hired, but only the first finds room in team 0. The second gets -1, no team,
        // and adding it by hand then meets the same limit.
        Assert.Equal([0, -1], hire.HiredMiners.Select(miner => miner.TeamId));
        Assert.Equal(0, session.Player.Diamond);
        session.AssertRefused(Refusal.AtLimit, new AddMinerToTeamReq { MinerId = ids[1] });
    }

    [Fact]
    public void A_batch_hire_stops_at_the_limit_and_charges_for_those_hired()
    {
        // Leaves one place free. The leader is on the same list but does not count towards the
        // limit, so one of the two finds gets in for 5 diamonds and the other costs nothing.
        session.AddMiners([.. Enumerable.Range(1, session.Tuning("minerHiredCountMax") - 1).Select(_ => Hired())]);
        var ids = session.AddMiners(Found(), Found());

        Assert.True(
            session.Do<HireMinerResp>(new HireMinerReq { Ids = { ids } }) is { HiredMiners.Count: 1, DiamondCost: 5 }
        );
    }

    [Fact]
    public void Levels_cost_the_leader_diamonds_and_a_hired_miner_cannot_pass_him()
    {
        var id = session.AddMiners(Hired(level: 7))[0];
        // The hired miner is level with the leader here, so it cannot rise until he has.
        session.Edit(player => (player.Miners[0].LevelNew, player.Diamond) = (7, 30));
        session.AssertRefused(Refusal.AtLimit, new MinerUpgradeReq { MinerId = id, UpgradeLevel = 1 });

        var raised = session.Do<MinerUpgradeResp>(new MinerUpgradeReq { MinerId = 1, UpgradeLevel = 3 });
        // Going from 7 to 10 took 25 of the leader's 30 diamonds, and at level 10 his team holds
        // three.
        Assert.Equal((5, 3), (raised.Diamond, raised.TeamMaxMinerCnt));
        session.Edit(player => (player.GoldValue, player.GoldPower) = (200, 0));
        // A hired miner pays in gold, the square of each level it leaves: 49, 64 and 81 for levels
        // 7, 8 and 9, so 6 of the 200 remain. It may reach 10 only because the leader was raised
        // first.
        Assert.Equal(
            200 - 49 - 64 - 81,
            session.Do<MinerUpgradeResp>(new MinerUpgradeReq { MinerId = id, UpgradeLevel = 3 }).GoldValue
        );
    }

    [Fact]
    public void A_star_is_priced_with_the_merges_of_its_materials_which_leave_their_gems_behind()
    {
        var ids = session.AddMiners(
            Hired(2, 2, star: 2),
            Hired(2, 2, gem: 3),
            Hired(2, 2),
            Hired(2, 2),
            Hired(2, 2),
            Hired(3, 2)
        );
        // Puts one of the later materials in a team, so that the last check can show a used miner
        // leaving it.
        session.Do(new AddMinerToTeamReq { MinerId = ids[1], TeamId = 2 });
        UpgradeMinerStarReq With(params int[] materials) => new() { MinerId = ids[0], StuffIds = { materials } };
        // Three materials are too few. The next four are enough, but end with the Hired(3, 2)
        // miner, which does not match. The last request offers the miner to itself.
        session.AssertRefused(Refusal.WrongMiner, With(ids[1..4]));
        session.AssertRefused(Refusal.WrongMiner, With(ids[2..6]));
        session.AssertRefused(Refusal.WrongMiner, With(ids[0]));

        // Two stars need a two-star match, here built from four plain miners. Building it costs 1
        // + 1 + 2 and the final merge 4, which makes 8, at 25 diamonds each for quality 2.
        Assert.Equal(8 * 25, session.Do<UpgradeMinerStarResp>(With(ids[1..5])).Diamond);
        var player = session.Player;
        Assert.True(player.Miners is [_, { Star: 3 }, _] && player.Gems is [{ Type: 2, Value: 3, Count: 1 }]);
        Assert.Empty(player.Teams[2].MinerIds);
    }

    [Fact]
    public void A_star_batch_pairs_in_request_order_and_a_quality_batch_skips_who_is_not_ready()
    {
        var ids = session.AddMiners(
            Hired(star: 4),
            Hired(star: 3),
            Hired(star: 3),
            Hired(star: 5),
            Hired(type: 2, star: 3)
        );

        // ids[1] first absorbs ids[2] and reaches four stars (8 x 5 diamonds), then ids[0] absorbs
        // ids[1] and reaches five (16 x 5). StuffIds lists them in that order of use. ids[3]
        // stays, although ids[0] now equals its five stars, and ids[4] has no partner of its type.
        var batch = session.Do<UpgradeMinerStarBatchResp>(new UpgradeMinerStarBatchReq { MinerIds = { ids } });
        Assert.Equal((8 + 16) * 5, batch.Diamond);
        Assert.Equal([ids[2], ids[1]], batch.StuffIds);
        Assert.Equal((ids[0], 5), (batch.Miners.Single().Id, batch.Miners[0].Star));

        // ids[0] has the five stars a promotion needs; ids[4] has three and is left out of the
        // answer without refusing the batch.
        var promotion = new UpgradeMinerQualityBatchReq { MinerIds = { ids[0], ids[4] } };
        Assert.True(
            session.Do<UpgradeMinerQualityBatchResp>(promotion).Miners is [{ Quality: 2, Value: > 25 and <= 50 }]
        );
    }

    [Fact]
    public void A_sale_pays_what_the_client_has_credited_itself()
    {
        var id = session.AddMiners(Hired(quality: 2, star: 3, level: 10))[0];
        var kind = AutoSellFirstLevelType.AutoSellFirstLevelMiner;
        // The leader, id 1, cannot be sold, and his presence refuses the sale of the other miner
        // too.
        session.AssertRefused(Refusal.WrongMiner, new SellObjectReq { Type = kind, ObjectIds = { id, 1 } });

        var sale = session.Do<SellObjectResp>(new SellObjectReq { Type = kind, ObjectIds = { id } });
        // Three stars count as 2 x 2 x 2 = 8 miners, so the 40 diamonds are 8 times 5.
        Assert.Equal((40, 125 * 2 * 8), (sale.Diamond, sale.GoldValue));
    }

    [Fact]
    public void Finds_are_sold_at_once_by_a_rule_or_for_want_of_room_but_never_a_legendary_reaper()
    {
        // Places a miner in the current room and picks it up at once. Neither the object nor the
        // request sets X, so both are 0 and match.
        ExploreMapResp Find(MinerData miner)
        {
            session.Edit(player => player.CurrentRoom.Objects.Add(new RoomObject { Type = 5, MinerData = miner }));
            return session.Do<ExploreMapResp>(new ExploreMapReq());
        }
        ConfigAutoSellReq Rule(int type, int quality) =>
            new()
            {
                Configs =
                {
                    new AutoSell
                    {
                        FirstLevelType = 1,
                        SecondLevelType = type,
                        Quality = quality,
                        IsAutoSell = true,
                    },
                },
            };

        session.AssertRefused(Refusal.WrongMiner, Rule(4, 4));
        session.Do(Rule(4, 3));
        // A rule is stored as first-level type, second-level type and quality, joined by dots.
        Assert.Equal(["1.4.3"], session.Player.AutoSellConfig.Config);
        // The whole message is compared, so this also proves that a find sold by the rule brings
        // no MinerData.
        Assert.Equal(new() { Diamond = 25 }, Find(Found(4, 3)));
        Assert.NotNull(Find(Found(3, 3)).MinerData);

        // Fills the store, so finds that match no rule are now sold as well, except type 4 of
        // quality 4, which is kept even beyond the limit.
        session.AddMiners([.. Enumerable.Range(1, session.Tuning("chestOrMinerCountMax")).Select(_ => Found())]);
        Assert.Equal(new() { Diamond = 125 }, Find(Found(3, 4)));
        Assert.NotNull(Find(Found(4, 4)).MinerData);
    }

    [Fact]
    public void Cores_keep_their_promises_and_only_improvements_are_kept()
    {
        session.Claim(ProductType.ProductCoreByNum, """{"num": 5000}""");
        var draws = session.Do<OpenCoreBatchResp>(new OpenCoreBatchReq { Num = 5000 }).CoresData;

        // Marks each draw as hit or miss and measures the longest run of misses, plus one for the
        // hit that ends it: "..!.!" gives 3. Equality with the tuned number shows that the
        // guarantee is never late and is sometimes what decides.
        int LongestWait(int quality) =>
            string.Concat(draws.Select(draw => draw.CoreData.Quality >= quality ? '!' : '.'))
                .Split('!')
                .Max(run => run.Length) + 1;
        Assert.Equal(
            (session.Tuning("coreMustEpicTimes"), session.Tuning("coreMustLegendaryTimes")),
            (LongestWait(3), LongestWait(4))
        );

        var owned = new Dictionary<int, int>();
        foreach (var draw in draws)
        {
            // A draw must beat the best rank owned of its type, or it becomes a piece. With rank 3
            // owned, another 3 is a piece and a 4 is kept; an unowned type counts as 0.
            var (type, rank) = (draw.CoreData.CoreType, draw.CoreData.Quality + draw.CoreData.LegendaryTimes);
            Assert.Equal(rank <= owned.GetValueOrDefault(type), draw.IsPiece);
            owned[type] = Math.Max(rank, owned.GetValueOrDefault(type));
        }
        Assert.Equal((20, 4 + 10), (owned.Count, owned.Values.Max()));
    }

    [Fact]
    public void The_leader_takes_the_quality_of_the_active_teams_weapon()
    {
        session.AssertRefused(Refusal.NotOwned, new EquipWeaponReq { CoreType = 3 });
        session.Edit(player => player.CoreItems.Add(new CoreData { CoreType = 3, Quality = 3 }));

        session.Do(new EquipWeaponReq { CoreType = 3 });
        Assert.True(session.Player is { Weapon: 3, Miners: [{ Quality: 3, Value: 75 }] });
        // The weapon belongs to the team, not to the leader: team 1 has none, so he drops from
        // quality 3 and value 75 to quality 1 and value 25.
        session.Do(new SwitchTeamReq { TeamId = 1 });
        Assert.True(session.Player is { Weapon: 0, Miners: [{ Quality: 1, Value: 25 }] });
    }

    [Fact]
    public void Cuts_climb_as_often_as_the_stone_screen_says()
    {
        const int count = 4000;
        session.Edit(player =>
            player.Stones.AddRange(
                Enumerable
                    .Range(1, count)
                    .Select(id => new StoneData
                    {
                        Id = id,
                        Quality = 2,
                        Value = 50,
                    })
            )
        );

        var cut = session.Do<CutStoneResp>(new CutStoneReq { StoneIds = { Enumerable.Range(1, count) } });
        Assert.Equal(count * 36, cut.DiamondCost);
        Assert.Equal(
            (2, 2 + session.Tuning("gemBaseSuccessTimes")),
            (cut.Gems.Min(gem => gem.Value), cut.Gems.Max(gem => gem.Value))
        );
        // The 50 is the Value given to the stones above, so the two must change together.
        var shown = session.Scripts.Lua.DoString<double>("return config.cutProBase + 50 * config.cutProValue / 100");
        // Counts gems that climbed at least once. With 4000 cuts the standard error is below
        // 0.008, so 0.03 leaves room for chance but not for a wrong formula.
        Assert.Equal(shown, cut.Gems.Count(gem => gem.Value > 2) / (double)count, tolerance: 0.03);
    }

    [Fact]
    public void Merges_answer_with_totals_and_the_jewel_box_saves_a_gem()
    {
        var id = session.AddMiners(Hired(type: 3))[0];
        session.Claim(ProductType.ProductGmsendGem, """{"type": 3, "level": 2, "num": 8}""");
        // MergedNum counts the gems produced, and each takes three: three merges need 9 of the 8
        // owned, while two use 6 and leave 2.
        session.AssertRefused(
            Refusal.NoGem,
            new MergeGemReq
            {
                Type = 3,
                GemValue = 2,
                MergedNum = 3,
            }
        );
        session.AssertRefused(
            Refusal.BadRequest,
            new MergeGemReq
            {
                Type = 3,
                GemValue = 2,
                MergedNum = -1,
            }
        );

        var merge = session.Do<MergeGemResp>(
            new MergeGemReq
            {
                Type = 3,
                GemValue = 2,
                MergedNum = 2,
            }
        );
        Assert.Equal([(2, 2), (3, 2)], merge.Gems.Select(gem => (gem.Value, gem.Count)));
        Assert.Equal(2 * 4 * session.Tuning("gemMergeCostK"), merge.Cost);

        // Wearing one gem leaves one spare. A merge on the miner needs two spares beside the worn
        // gem, but only one with the CoreBox core, so the answer's Gem has its Count at 0.
        session.Do(new EquipGemReq { MinerId = id, GemValue = 2 });
        session.AssertRefused(Refusal.NoGem, new MergeGemOnMinerReq { MinerId = id });
        session.Edit(player => player.CoreItems.Add(new CoreData { CoreType = (int)CoreType.CoreBox, Quality = 1 }));
        Assert.Equal(
            new() { Type = 3, Value = 2 },
            session.Do<MergeGemOnMinerResp>(new MergeGemOnMinerReq { MinerId = id }).Gem
        );
        Assert.Equal(3, session.Player.Miners[1].GemLevel);
    }

    [Fact]
    public void Naming_the_player_costs_more_each_time_while_naming_a_miner_is_free()
    {
        // Id 0 names the player; another id names that miner.
        long Name(int id, string name) =>
            session.Do<RenameMinerResp>(new RenameMinerReq { MinerId = id, NewName = name }).Diamond;

        Assert.Equal([0, 10_000, 100_000, 0], new[] { Name(0, "A"), Name(0, "B"), Name(0, "矿工"), Name(1, "Flint") });
        Assert.Equal(("矿工", "@Flint"), (session.Player.Name, session.Player.Miners[0].Name));
        session.AssertRefused(Refusal.NoDiamonds, new RenameMinerReq { NewName = "C" });
        session.AssertRefused(Refusal.BadName, new RenameMinerReq { MinerId = 1 });
    }
}

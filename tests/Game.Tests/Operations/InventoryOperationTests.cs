/*
 * Checks chests, stones, gems and cores by running the client's operations and comparing the
 * outcome with the player that the rules store. Tests that go through the ledger edit the saved
 * player first, then hand over operations: Costs and Earns check the price, Mirrors checks that
 * client and rules agree, and Refuses checks that the stored holdings did not change. The steps of
 * a test share one game, so later ones work on what earlier ones left. One test calls
 * TestGame.Play directly, because it needs the mine to keep producing.
 */
using static Tarnby.Game.GlobalController;
using static Tarnby.Game.GlobalGame;
using static Tarnby.Game.Tests.Ledger;

namespace Tarnby.Game.Tests;

public sealed class InventoryOperationTests
{
    [Theory, InlineData(Save.Late), InlineData(Save.Vip)]
    public void Chests_stones_and_gems_keep_the_store_and_the_prices_true(Save save) =>
        Play(
            save,
            player =>
            {
                // Qualities run 1, 2, 3, 4, 1 and so on, so a handful of chests brings different
                // qualities into the sums below.
                foreach (var (index, chest) in player.Chests.Index())
                    chest.Quality = 1 + index % 4;
                foreach (var (index, stone) in player.Stones.Index())
                    stone.Quality = 1 + index % 4;
            },
            ledger =>
            {
                var (chests, stones) = (Store.chestsList, Store.stonesList);
                // The price is an argument, so it is worked out before Costs runs the operation
                // and sees the chest while it is still unopened. Assert.NotNull goes in as the
                // callback and checks the item that the client reports.
                ledger.Costs(Prices.UnlessVip(Prices.Open(chests[0])), () => openChest(chests[0], 0, Assert.NotNull));
                ledger.Costs(Prices.UnlessVip(chests[..4].Sum(Prices.Open)), () => openChests(chests[..4], 0, false));
                ledger.Earns(Prices.Sale(chests[0]), () => sellChest(chests[0], default));
                ledger.Earns(chests.Sum(Prices.Sale), () => sellChests(chests, default));

                ledger.Costs(Prices.UnlessVip(stones[..4].Sum(Prices.Cut)), () => cutStones(stones[..4], 0));
                ledger.Earns(stones.Sum(Prices.Sale), () => sellStones(stones, default));

                var (miner, gems) = (Hired(MinerType.Bomb), Store.GemStack(MinerType.Bomb, 10)!);
                // A price of 0 still demands an effect: Costs goes through Mirrors, which fails
                // when the stored player is the same before and after.
                ledger.Costs(0, () => EquipGem(miner, gems, Assert.True));
                ledger.Costs(Prices.GemMerge(10), () => MergeGemOnMiner(miner, 0, Assert.True));
                ledger.Costs(0, () => UnEquipGem(miner, Assert.True));
                // One more than the stack holds must be turned down. The next step sells exactly
                // the full count, with the proceeds worked out before the stack is gone.
                ledger.Refuses(() => SellGem(gems, gems.Count + 1, default, Assert.False));
                ledger.Earns(Prices.GemSale(10) * gems.Count, () => SellGem(gems, gems.Count, default, Assert.True));
                ledger.Costs(
                    Prices.GemMerge(8),
                    () => MergeGem(Store.GemStack(MinerType.Death, 8)!, 1, 0, Assert.True)
                );
                // The stack is sold out, which also shows that the gem merged on the miner did not
                // come back at level 10 when it was taken off.
                Assert.Null(Store.GemStack(MinerType.Bomb, 10));
            }
        );

    [Fact]
    public void Cores_improve_the_wielded_weapon_and_spares_become_pieces() =>
        Play(
            Save.MidGame,
            player =>
            {
                player.CoreCount = 400;
                // Gives the player a robot core to wield, so that the exchange below has a weapon
                // other than the bare default.
                player.CoreItems.Add(new Protocol.CoreData { CoreType = (int)CoreType.CoreRobot, Quality = 1 });
            },
            ledger =>
            {
                CoreDataNew? first = null;
                ledger.Mirrors(() => openCore((core, _) => first = core));
                // Only the type just opened counts as new; the robot core from the edited save
                // does not.
                Assert.Equal([(CoreType)first!.CoreType], GlobalPrefs.GetNewCores());
                ledger.Mirrors(() => exchangeWeapon(Store.coreDic[CoreType.CoreRobot], Assert.True));

                for (var i = 0; i < 30; i++)
                    ledger.Mirrors(() => openCore((_, _) => { }));
                ledger.Mirrors(() => openCores(cores => Assert.Equal(10, cores.Count)));

                List<CoreDataNew> grouped = [];
                ledger.Mirrors(() => openCoresMore(1000, cores => grouped = cores));
                // Of the 400 cores, 1 + 30 + 10 = 41 are opened above. Asking for 1000 therefore
                // opens the remaining 359, and ShowCount has to add up to that because equal
                // results are grouped.
                Assert.Equal((359, 0), (grouped.Sum(core => core.ShowCount), User.CoreCount));
                Assert.Distinct(grouped.Select(core => $"{core}"));
                // OrderBy is stable, so this demands ascending quality and leaves the order within
                // one quality free.
                Assert.Equal(grouped.OrderBy(core => core.Quality), grouped);
                Assert.True(Store.minerMe.Quality > (int)QualityType.Common);
            }
        );

    [Fact]
    public void A_failed_opening_or_cutting_is_told_and_costs_no_core() =>
        Play(
            Save.MidGame,
            player => player.CoreCount = 0,
            ledger =>
            {
                // Only the client's count is raised; the rules still have 0. The client therefore
                // lets the openings through and it is the rules that refuse them.
                User.CoreCount = 12;
                var told = new List<object?>();
                ledger.Refuses(() => openCore((core, _) => told.Add(core)));
                ledger.Refuses(() => openCores(cores => told.Add(cores.Count)));
                ledger.Refuses(() => openCoresMore(100, cores => told.Add(cores.Count)));
                // A refused single opening reports null and a refused batch reports an empty list,
                // so each callback still runs once and a waiting screen gets its answer.
                Assert.Equal([null, 0, 0], told);
                Assert.Equal(12, User.CoreCount);

                // These two are made on the client and are not in the player that the rules hold,
                // so the rules have nothing to open, cut or sell.
                var (chest, stone) = (randomChestData(QualityType.Rare), randomStoneData(QualityType.Rare));
                ledger.Refuses(() => openChest(chest, 0, returnBack: false));
                Assert.False(chestOpenUI.Active);
                ledger.Refuses(() => openChests([chest], 0, returnBack: false));
                Assert.False(chestOpenUI.Active);
                ledger.Refuses(() => cutStone(stone, 0));
                Assert.False(stoneOpenUI.Active);

                var diamonds = User.Diamond;
                ledger.Refuses(() => sellChests([chest], default));
                Assert.Equal(diamonds, User.Diamond);

                // Here the stated price exceeds the balance by 1000. The callback must not run at
                // all, the tip names the reason and the three chests stay.
                ledger.Refuses(() => openChests(Store.chestsList, diamonds + 1000, _ => Assert.Fail()));
                Assert.Equal((3, Tr("DiamondNotEnoughTipLite")), (Store.chestsList.Count, GlobalTips.tipLiteText));
            }
        );

    /// <summary>
    /// The balance starts at 0, so the chest can only be paid from what the cave has produced
    /// since. Ledger.Play would stop the mine and the wait below would have nothing to wait for.
    /// </summary>
    [Fact]
    public void Diamonds_that_the_cave_still_holds_are_settled_before_they_are_spent() =>
        TestGame.Play(
            Save.MidGame,
            player => (player.Diamond, player.Chests[0].Quality) = (0, 1),
            game =>
            {
                var price = Prices.Open(Store.chestsList[0]);
                game.Host.RunUntil(() => GameManager.DiamondValueAll() >= price, 600);
                // Shows that the balance alone is too small, so the opening succeeds only if the
                // cave's diamonds are settled first.
                Assert.True(User.Diamond < price);

                ItemDataNew? item = null;
                openChest(Store.chestsList[0], price, found => item = found);
                Assert.Empty(game.StoreDifferences());
                Assert.NotNull(item);
            }
        );

    [Fact]
    public void Cut_gems_are_stacked_and_ordered_and_cores_are_described() =>
        Play(
            Save.Late,
            _ =>
            {
                var cut = new Protocol.CutStoneResp();
                // Type 2 comes out as Robot and type 1 as Gold. The two stacks of type 2, level 3
                // join into 1 + 4 = 5, while type 0 and the counts 0 and -3 are dropped. The
                // result lists Robot before Gold, with lower levels first.
                foreach (
                    var (type, level, count) in (ValueTuple<int, int, int>[])
                        [(1, 2, 1), (2, 3, 1), (0, 1, 1), (2, 1, 2), (2, 7, 0), (2, 3, 4), (2, 5, -3)]
                )
                    cut.Gems.Add(
                        new Protocol.GemData
                        {
                            Type = type,
                            Value = level,
                            Count = count,
                        }
                    );
                List<Data.GemData> gems = [];
                cutStoneResp(new(cut), stacks => gems = stacks);
                Assert.Equal(
                    [(MinerType.Robot, 1, 2), (MinerType.Robot, 3, 5), (MinerType.Gold, 2, 1)],
                    gems.Select(gem => (gem.Type, gem.Value, gem.Count))
                );

                foreach (var core in Store.coreDic.Values.Append(Store.weaponNone))
                {
                    string[] texts =
                    [
                        coreDataToString(core),
                        coreDataToStringLite(core),
                        coreTypeToString((CoreType)core.CoreType),
                    ];
                    // A brace left over from a placeholder, one of these key words or a number
                    // with three decimals would mean that a text was not filled in or rounded.
                    Assert.All(texts, text => Assert.DoesNotMatch(@"[{}]|Info|WeaponNone|Equiped|\.\d{3}", text));
                }
                var giant = new CoreDataNew { CoreType = (int)CoreType.CoreGiant, Quality = QualityType.Epic };
                var (config, steps) = (
                    GameConfig.coreConfigDic[CoreType.CoreGiant],
                    GameConfig.countScaleOfCoreByQuality[giant.Quality]
                );
                // The first line carries the base bonus; the line after the bracketed one carries
                // the remainder up to the full value and then the secondary bonus. Each is
                // multiplied by the steps for the quality.
                Assert.Matches(
                    $@"\+{config.valueBase * steps}%\n【.*】\n.*\+{(config.value - config.valueBase) * steps}%.*\+{config.valueSub * steps}%",
                    coreDataToString(giant)
                );

                Assert.Equal([5, 4, 3, 2], activeItemListWithLayer(0, false).Select(type => (int)type));
                Assert.Equal(
                    Enumerable.Range(0, 44).Reverse(),
                    activeItemListWithLayer(9_000, true).Select(type => (int)type)
                );
                // Counts are written in full up to 999,999 and shortened from one million on.
                Assert.Equal(("999999", "1.00M"), (diamondCountToString(999_999), diamondCountToString(1_000_000)));
            }
        );
}

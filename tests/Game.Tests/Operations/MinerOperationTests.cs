/*
 * Checks levelling, hiring, stars, qualities, naming, selling and team changes of miners by
 * running the client's operations against the rules. Each test edits or takes a save, then passes
 * its operations to a ledger that compares stored diamonds and holdings before and after. The
 * steps build on one another: a miner starred, equipped or sold in one step is in that state for
 * the next. The leader is Miners[0] in the saved player but minerMe in the store, where
 * Store.miners[0] is a different miner.
 */
using static Tarnby.Game.GlobalGame;
using static Tarnby.Game.Tests.Ledger;

namespace Tarnby.Game.Tests;

public sealed class MinerOperationTests
{
    /// <summary>
    /// Starts the leader at 9,990 so that the upgrades cross a level which enlarges the team, with
    /// diamonds enough for all of them.
    /// </summary>
    [Fact]
    public void Levels_cost_what_the_client_works_out() =>
        Play(
            Save.Late,
            player => (player.Diamond, player.GoldPower, player.Miners[0].LevelNew) = (2_000_000_000, 0, 9_990),
            ledger =>
            {
                var (me, teamSize) = (Store.minerMe, User.TeamCount);
                foreach (var count in (long[])[1, 10, 137])
                    ledger.Costs(cardDiamondWithLevel(me.LevelNew, count), () => UpgradeMiner(me, count));
                // 9,990 + 1 + 10 + 137 = 10,138, and the team has gained exactly one place on the
                // way.
                Assert.Equal((10_138, teamSize + 1), (me.LevelNew, User.TeamCount));

                // Each balance is near its price, or the subtraction would lose the price's digits.
                var miner = Store.miners[^1];
                foreach (var count in (long[])[1, 9, 100, 101, 1000])
                {
                    var price = cardCoinWithData(miner, count);
                    // Buys gold until the coins reach the price. The amount follows from how many
                    // times the price exceeds the present coins, so the balance ends up near the
                    // price and not far above it.
                    while (!(User.CoinValue >= price))
                        ledger.Mirrors(() => buyGold(1 + (long)(price / User.CoinValue), ProductType.ProductGold1));
                    var expected = User.CoinValue - price;
                    // This miner is paid in coins, so the diamonds must stay put; the coins are
                    // compared separately below.
                    ledger.Costs(0, () => UpgradeMiner(miner, count));
                    Assert.Equal(expected, User.CoinValue);
                }
            }
        );

    [Fact]
    public void A_level_shows_at_once_and_a_refused_one_takes_back_nothing_but_itself() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                var (me, gold, teamSize) = (Store.minerMe, User.CoinValue, User.TeamCount);
                // Raises the client's diamonds only. The client accepts the upgrade and shows it,
                // and the rules, which hold fewer, then turn it down.
                User.Diamond = 1_000_000;
                ledger.Refuses(() =>
                {
                    UpgradeMiner(me, 500);
                    // Runs before the answer is in: level 40 + 500 already shows as 540, and the
                    // price waits in the store as a pending cost.
                    Assert.Equal(540, me.LevelNew);
                    Assert.Equal(cardDiamondWithLevel(40, 500), Store.UpgradeMinerDiamondCost());
                });
                // The level returns to 40 while the diamonds keep the million set above, so the
                // refusal undoes its own upgrade and does not overwrite the balance.
                Assert.Equal(
                    (40, 1_000_000, gold, teamSize),
                    (me.LevelNew, User.Diamond, User.CoinValue, User.TeamCount)
                );
                Assert.Empty(Store.diamondCostList);

                ledger.Refuses(() => UpgradeMiner(Store.miners[0], 11));
                Assert.Equal(Tr("kLevelOutTip"), GlobalTips.tipLiteText);
            }
        );

    [Fact]
    public void The_automatic_upgrades_spend_what_is_there_on_those_at_work() =>
        Play(
            Save.MidGame,
            player => (player.Diamond, player.Miners[0].LevelNew, player.GoldPower) = (7_000, 5, 3),
            ledger =>
            {
                // With the automatic upgrades still switched off, the call must do nothing.
                ledger.Refuses(upgradeMinerMeAuto);
                GlobalPrefs.AutoUpgradeMe = GlobalPrefs.AutoUpgrade = true;
                // 112 levels, from 5 to 117, cost 6,832 of the 7,000 diamonds. The 168 left over
                // are not spent, although one more level is reported as possible.
                ledger.Costs(6_832, upgradeMinerMeAuto);
                Assert.Equal(117, Store.minerMe.LevelNew);
                Assert.Equal(1, upgradeMinerAbledLevel(Store.minerMe));
                Assert.Equal(87, upgradeMinerAbledLevel(Store.miners[0]));

                ledger.Mirrors(upgradeMinersAuto);
                // Members of the team are brought to the leader's level 117; those outside it stay
                // at 1.
                Assert.All(
                    Store.miners,
                    miner => Assert.Equal(Store.TeamContainsMiner(miner) ? 117 : 1, miner.LevelNew)
                );
            }
        );

    [Theory, InlineData(Save.Late), InlineData(Save.Vip)]
    public void Hiring_stars_and_qualities_keep_the_store_and_the_prices_true(Save save) =>
        Play(
            save,
            player =>
            {
                // Gives all gold miners the same quality, so that they can serve as material for
                // each other and their star prices start from quality 2.
                foreach (var miner in player.Miners.Where(miner => miner.Type == (int)MinerType.Gold))
                    (miner.Quality, miner.Value) = (2, 26);
                foreach (
                    var miner in player.Miners.Where(miner => miner.Type is (int)MinerType.Giant or (int)MinerType.Bomb)
                )
                    miner.Star = miner.Status ? 5 : 0;
            },
            ledger =>
            {
                var found = Store.minersNone[^1];
                ledger.Costs(Prices.UnlessVip(Prices.Hire(found)), () => HireMiner(found, 0, null));
                // Copies the group into a dictionary of its own, so the price and the operation
                // work on the same miners even while hiring changes the store.
                var batch = Store.minersDic[MinerType.Gold][QualityType.Rare].ToDictionary(miner => miner.Id);
                ledger.Costs(Prices.UnlessVip(batch.Values.Sum(Prices.Hire)), () => HireMiners(batch, 0, null));

                // A material that works in a team and wears a gem.
                var golds = Store.miners.FindAll(miner => miner.Type == (int)MinerType.Gold);
                var (material, target) = (golds[0], golds[^1]);
                ledger.Mirrors(() => EquipGem(material, Store.gemsDic[MinerType.Gold][0], null));
                ledger.Costs(Prices.UnlessVip(Prices.Star(2, 0)), () => MinerUpgradeStar(target, [material], 0, null));
                Assert.Equal(1, target.Star);
                // The batch leaves out the material used up above. It is charged for one step from
                // star 0 and one from star 1, the latter possible because the target already has
                // its first star.
                ledger.Costs(
                    Prices.UnlessVip(Prices.Star(2, 0) + Prices.Star(2, 1)),
                    () => MinerUpdradeStarBatch(golds[1..], 0, null)
                );

                // Looked up afresh, since the batch has used up some of the miners in the earlier
                // list.
                var survivor = Store
                    .miners.Where(miner => miner.Type == (int)MinerType.Gold)
                    .MaxBy(miner => miner.Star)!;
                ledger.Costs(Prices.Reroll(survivor), () => RerollMinerValue(survivor, null));
                ledger.Refuses(() => RerollMinerValue(Hired(MinerType.Robot), Assert.False));

                // The gold miner lacks the five stars that were given to the giants and bombs, so
                // its quality upgrade is refused while the giant's goes through.
                ledger.Refuses(() => UpgradeMinerQuality(survivor, Assert.False));
                ledger.Costs(0, () => UpgradeMinerQuality(Hired(MinerType.Giant), Assert.True));
                ledger.Costs(0, () => MinerUpdradeQualityBatch([.. Store.miners], Assert.True));

                ledger.Costs(0, () => LockMiner(survivor));
                ledger.Costs(0, () => minerNameChange(survivor, "Pip"));
                Assert.Equal("Prospector-Pip", MinerNameTrue(survivor, withType: true));

                var worker = Hired(MinerType.Bomb);
                // The miner wears a gem when it is sold, and the proceeds must still be the
                // miner's own price. Selling the same object again must then change nothing.
                ledger.Mirrors(() => EquipGem(worker, Store.gemsDic[MinerType.Bomb][0], null));
                ledger.Earns(Prices.Sale(worker), () => sellMiner(worker, default));
                ledger.Refuses(() => sellMiner(worker, default));
                ledger.Earns(Store.minersNone.Sum(Prices.Sale), () => sellMiners(Store.minersNone, default));
            }
        );

    [Fact]
    public void Teams_bring_their_members_and_their_weapon_to_the_map() =>
        Play(
            Save.Late,
            ledger =>
            {
                // Entries of quality 0 are skipped, since the test needs a weapon that the player
                // can wield.
                var weapon = Store.coreDic.Values.First(core =>
                    isCoreWeapon((CoreType)core.CoreType) && core.Quality != 0
                );
                var (first, spare) = (Store.miners[0], Store.miners[^1]);
                ledger.Mirrors(() => exchangeWeapon(weapon, Assert.True));
                // The spare miner joins team 1 while team 0 is still the current one, so that the
                // switch below finds a member there.
                ledger.Mirrors(() => TeamAddMinerReq(spare, 1));
                ledger.Mirrors(() => TeamRemoveMinerReq(first));
                Assert.False(Store.TeamContainsMiner(first));

                ledger.Mirrors(() => SwitchTeam(1, Assert.True));
                Assert.Same(spare, Store.miners[0]);
                // The weapon was wielded by team 0 and does not follow the player to team 1.
                // Switching to the team already in use is then refused.
                Assert.Equal((int)CoreType.WeaponNone, User.Weapon);
                ledger.Refuses(() => SwitchTeam(1, Assert.False));

                ledger.Mirrors(() => SetBossTeam(0, Assert.True));
                // The switches to the boss team and back are called outside the ledger, so nothing
                // compares the store with the rules until the last assertion.
                SwitchToBossTeam();
                Assert.Equal((0, weapon.CoreType), (User.TeamIndex, User.Weapon));
                Assert.NotSame(spare, Store.miners[0]);
                SwitchToNormalTeam();
                Assert.Same(spare, Store.miners[0]);
                Assert.Empty(ledger.Game.StoreDifferences());
            }
        );
}

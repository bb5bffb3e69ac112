/*
 * Hands out rewards by mail, by video and by purchase, and checks that the device's store and the
 * stored player agree afterwards. The tests run in Ledger.Play, and the ledger's Costs, Receive,
 * Mirrors and Refuses wrap the operation under test. What matters most is when an amount counts:
 * once, whether its screen is still open, a settlement comes in between or a video has doubled it.
 */
using static Tarnby.Game.GlobalController;
using static Tarnby.Game.GlobalGame;
using static Tarnby.Game.Tests.Ledger;
using static Tarnby.Protocol.ProductType;

namespace Tarnby.Game.Tests;

public sealed class GrantTests
{
    [Fact]
    public void Whatever_a_mail_can_hold_reaches_the_store() =>
        Play(
            Save.Late,
            ledger =>
            {
                ProductType[] products =
                [
                    ProductDiamondBag,
                    ProductCoreBag,
                    ProductGift,
                    ProductDeathTeam,
                    ProductStone1,
                    ProductBuffItem,
                    ProductCoreByNum,
                    ProductGmsendDeath,
                    ProductGmsendStone,
                    ProductGmsendDiamond,
                    ProductGmsendDiamondMultiple,
                    ProductGmsendMiner,
                    ProductGmsendCave,
                    ProductGmsendChest,
                    ProductGmsendGem,
                    ProductGmsendStoneGod,
                    ProductGmsendVip,
                    ProductVip1,
                    ProductVip3,
                ];
                // One attachment serves the whole list, so it carries a number, a type and a level
                // together.
                foreach (var product in products)
                    ledger.Receive(product, """{"num":2,"type":3,"level":6}""");
                Assert.Equal(ledger.Game.Stored.DoubleIapList, Store.iapDoubleList);
            }
        );

    [Fact]
    public void A_video_pays_for_an_ordinary_operation() =>
        Play(
            Save.Late,
            player => player.DiamondCaveCount = player.CanAdsBuyDeathTimes = 1,
            ledger =>
            {
                // A cost of 0 is the point: the video stands in for the price that the operation
                // would otherwise have.
                void Watch(ProductType product, string attach = "") =>
                    ledger.Costs(0, () => RequestAdsReward(product, attach));

                var found = Store.minersNone[0];
                // Raising a star uses up another miner of the same type and quality. The twin is
                // picked before found is hired, so it cannot be found itself.
                var twin = Store.miners.First(miner =>
                    (miner.Type, miner.Quality) == (found.Type, found.Quality) && miner.Star == 0
                );
                Watch(ProductMiner, $$"""{"miner_id":{{found.Id}}}""");
                // This needs the hire above, as found must belong to the player before it can be
                // used up.
                Watch(ProductStar, $$"""{"miner_id":{{twin.Id}},"stuff_ids":[{{found.Id}}]}""");
                Assert.Equal(1, twin.Star);
                Watch(ProductChest, $$"""{"chest_id":{{Store.chestsList[1].Id}}}""");
                Watch(ProductStone, $$"""{"stone_id":{{Store.stonesList[1].Id}}}""");
                Assert.True(chestOpenUI.Active && stoneOpenUI.Active);
                Watch(ProductAdsBuyDeath);
                ledger.Mirrors(() => RequestAdsReward(ProductDiamond));
                // The video for diamonds has just been used, so the same request is now turned
                // down.
                ledger.Refuses(() => RequestAdsReward(ProductDiamond));
                Watch(ProductDiamondCave);
                Assert.NotNull(GameManager.caveReq);
            }
        );

    [Fact]
    public void Doubled_offline_earnings_are_credited_when_confirmed() =>
        Play(
            Save.Late,
            ledger =>
            {
                ledger.Game.StayAway(TimeSpan.FromHours(3));
                // Kept from before the video, to compare with the doubled amount.
                var gold = offlineReward!.gold;
                RequestAdsReward(ProductOffline);
                ledger.Game.Idle();
                Assert.True(offlineUI.Active && offlineReward.isDoubled);
                // Compares the ratio to three decimals and not the amounts, so rounding in large
                // numbers does not matter.
                Assert.Equal(2, offlineReward.gold / gold, precision: 3);
                // Assert.True is the callback here, so the test fails if the answer is false.
                ledger.Mirrors(() => RequestViewOfflineReward(Assert.True));
            }
        );

    [Fact]
    public void An_amount_counts_once_when_a_settlement_comes_while_its_screen_is_open() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                Action[] rewards =
                [
                    () => ledger.Costs(100, () => buyGold(100, ProductGold1)),
                    () => ledger.Receive(ProductDiamondBag),
                    () => ledger.Receive(ProductGift),
                ];
                foreach (var reward in rewards)
                {
                    reward();
                    // The settlement brings a total while the reward is still on the screen. If
                    // closing the screen then added the amount again, the stores would differ.
                    ledger.Settle();
                    Assert.True(gotUI.Active);
                    // A reward may take several taps to close, with a second before each. The
                    // limit of ten turns a screen that never closes into a failed assertion
                    // instead of an endless loop.
                    for (var taps = 0; gotUI.Active && taps < 10; taps++)
                    {
                        ledger.Host.Advance(1);
                        gotUI.FindAll<Button>().First().Click();
                    }
                    Assert.False(gotUI.Active);
                    Assert.Empty(ledger.Game.StoreDifferences());
                }
            }
        );
}

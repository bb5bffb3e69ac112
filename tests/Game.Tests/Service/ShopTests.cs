/*
 * Buys in the shop with money and with diamonds, and checks the price shown, what is delivered and
 * what remains of the offer. ScrollTo brings a product's card into reach and returns its node,
 * which the tests keep to look at the same card after the purchase. Two tests cut the connection,
 * one by stopping the server and one through a proxy that answers with garbage. In both the player
 * gets a toast at first and the goods once the connection works again.
 */
using static Tarnby.Game.GlobalController;
using static Tarnby.Game.Tests.Ledger;
using static Tarnby.Protocol.ProductType;

namespace Tarnby.Game.Tests;

public class ShopTests
{
    [Fact]
    public void EveryProductIsDeliveredOnceAndLosesItsBadgeOrLeavesTheShop() =>
        Play(
            Save.Late,
            ledger =>
            {
                ledger.Tap("giftEvent");
                foreach (var product in VelIAP.productList)
                {
                    var offer = ScrollTo(product);
                    // These two disappear from the shop once bought. The others stay and lose only
                    // their badge, so the same flag decides what is expected before and after the
                    // purchase.
                    var leaves = product is ProductGift or ProductVip3;
                    Assert.Equal(!leaves, offer.Texts().Contains("×2"));
                    Assert.Contains(VelIAP.ProductPrice(product), offer.Texts());
                    ledger.Mirrors(() =>
                    {
                        ledger.Host.Tap(offer);
                        ledger.Tap("confirmBT");
                    });
                    Assert.True(ledger.Shows("rewardMask"));
                    ledger.TakeRewards();
                    // The node found before the purchase is examined again, so a card that leaves
                    // the shop has to become inactive.
                    Assert.Equal(!leaves, offer.ActiveInHierarchy);
                    Assert.DoesNotContain("×2", offer.Texts());
                }
                // A further sync must not bring the goods a second time, so it runs under the same
                // check as the taps that may have no effect.
                ledger.Refuses(ledger.Game.Sync);
                Assert.True(User.Gift && User.IsVip());
                Assert.Empty(ledger.Game.ServerLog);
            }
        );

    [Fact]
    public void AGoldPackCostsAndBringsWhatItShows() =>
        Play(
            Save.MidGame,
            player => player.Diamond = 12_345,
            ledger =>
            {
                shopsUI.Show(bottom: true);
                foreach (var (pack, price) in ((string, int)[])[("gold1", 100), ("gold10", 1_000), ("gold100", 10_000)])
                {
                    // The card's texts are taken by position: the second is the amount of gold and
                    // the third the price in diamonds.
                    var shown = ledger.Host.Find($"tarnby_{pack}")!.Texts();
                    Assert.Equal($"{price}", shown[2]);
                    // Leaving the question with the return button must cost nothing. Only then is
                    // the same pack bought for real.
                    ledger.Refuses(() => ledger.Tap($"tarnby_{pack}", "returnButton"));
                    ledger.Costs(price, () => ledger.Tap($"tarnby_{pack}", Tr("OK")));
                    Assert.Contains($"{Tr("PayGold")}×{shown[1]}", gotUI.Texts());
                    ledger.TakeRewards();
                }
                // Below even the lowest price of 100, so the largest pack cannot be paid. Tapping
                // it must leave no tip in the list.
                User.Diamond = 50;
                ledger.Tap("tarnby_gold100");
                Assert.Empty(GlobalTips.tipsList);
            }
        );

    [Fact]
    public void EveryGroupExplainsItselfAndStonesWaitForTheirDepth() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                ledger.Tap("giftEvent", Tr("VipBenefits"));
                Assert.Contains(Tr("tarnby_vip3"), vipInfoUI.Texts());
                ledger.Tap("close");
                Assert.DoesNotContain(Tr("PayStone"), shopsUI.Texts());

                // The stones depend on the difficulty, and the groups are chosen when the shop is
                // built. It is therefore built again after the value is raised, otherwise their
                // card could not be scrolled to.
                User.Difficulty = 5;
                shopsUI.Build(false);
                (ProductType, string, Node)[] helps =
                [
                    (ProductDiamondBag, "kDiamondIncomeTitle", shopsUI.helpInfoUI),
                    (ProductDeath, "kDeathTitle", shopsUI.helpInfoUI),
                    (ProductStone1, "kStoneTitle", shopsUI.helpInfoUI),
                    (ProductCoreOne, "DropList", coreListUI),
                ];
                foreach (var (product, button, help) in helps)
                {
                    // The help button belongs to the product's group and comes into reach only
                    // when the card has been scrolled there.
                    ScrollTo(product);
                    ledger.Tap(Tr(button));
                    Assert.True(help.Active);
                    // A tap at a bare point, with no button named, has to close the help and leave
                    // the shop itself open, which is asserted after the loop.
                    ledger.Host.Tap(new Vector2(-370, -660));
                    ledger.Host.RunUntil(() => !help.Active);
                }
                Assert.True(shopsUI.Active);
            }
        );

    [Fact]
    public void APurchaseWithTheServerDownSaysSoAndArrivesLater() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                ledger.Game.StopServer();
                ledger.Tap("giftEvent");
                ledger.Host.Tap("payBT");
                ledger.Host.Tap("confirmBT");
                ledger.AwaitToast("sdkPayDelayed");
                ledger.Tap("close");
                // Both have to be false: the shop is closed, and the gift has not been credited
                // while the server is down.
                Assert.False(shopsUI.Active || User.Gift);

                ledger.Game.StartServer();
                // Nothing is tapped after the server returns, so the delivery has to come from the
                // game's own retries within 120 seconds.
                ledger.Host.RunUntil(() => User.Gift, seconds: 120);
            }
        );

    [Fact]
    public void APurchaseWhoseGoodsABrokenServerHoldsUpSaysSoAndArrivesLater() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                // Stands between the game and the running server. Here the server can be reached
                // but its answers cannot be used, which is a different failure from a refused
                // connection.
                using var proxy = new FaultyProxy(Consts.HostPort, ledger.Game.Server.Certificate)
                {
                    Fault = Fault.Garbage,
                };
                Consts.InitHostPort(proxy.Url);
                ledger.Tap("giftEvent");
                ledger.Host.Tap("payBT");
                ledger.Host.Tap("confirmBT");
                ledger.AwaitToast("sdkPayDelayed");
                // The purchase must no longer hold the loading screen, or the player could not
                // close the shop while the goods are delayed.
                Assert.DoesNotContain("内购买", GlobalLoading.loadingList);
                ledger.Tap("close");
                Assert.False(shopsUI.Active || User.Gift);

                // The game keeps talking to the proxy, which now passes the answers on unharmed.
                proxy.Fault = Fault.None;
                ledger.Host.RunUntil(() => User.Gift, seconds: 120);
            }
        );

    /// <summary>
    /// Scrolls the list that holds the product until the offer is at height zero, and returns its
    /// node. The gift is found by its pay button, as it has no card under a product id. Where
    /// several cards carry the same id, the last one is used.
    /// </summary>
    private static Node ScrollTo(ProductType product)
    {
        var offer =
            product == ProductGift
                ? shopsUI.Find("payBT")!
                : shopsUI.FindAll<ShopUI>().Last(card => card.Name == VelIAP.PayConfig(product)!.id);
        // The node's height is taken off the offset: a card at -400 raises the offset by 400 and
        // so moves to 0.
        offer.FindAbove<ScrollView>()!.Offset -= offer.WorldPosition.Y;
        return offer;
    }
}

/*
 * Covers the screens for what the miners find: chests, stones and the box of cores, with the
 * switches that sell finds automatically. Most tests run in a Ledger, which starts from a save and
 * takes the taps through Buy, Sell, Costs, Refuses or Mirrors, according to the effect they should
 * have. Counts are then read from Store or User, and the state of a show from its screen. Since
 * shows take time, a test must watch them or run the host to their end before it taps on.
 */
using System.Text.RegularExpressions;
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game.Tests;

public class FindScreenTests
{
    [Theory]
    [InlineData(Save.Late)]
    [InlineData(Save.Vip)]
    public void ChestsAndStonesAreOpenedAndSoldAtThePricesShown(Save save) =>
        Ledger.Play(
            save,
            ledger =>
            {
                Use("chestEvent", () => Store.chestsList.Count, chestOpenUI);
                Use("stoneEvent", () => Store.stonesList.Count, stoneOpenUI);

                // Each show and each sale brings up the next find by itself.
                void Use(string eventButton, Func<int> held, Screen show)
                {
                    // Five finds go before the middle check: one bought open, one sold and three
                    // opened as a batch. The free opening takes one more, which the decrement
                    // below accounts for. From 10, a VIP gets to 5; another player gets to 4, with
                    // before at 9. The refused sale takes none.
                    var before = held();
                    ledger.Tap(eventButton);
                    ledger.Buy("buyBT");
                    // A tap in the midst of a single show must neither end it nor offer to skip
                    // it; only the batch below can be skipped.
                    ledger.Host.Tap(Vector2.Zero);
                    Assert.True(show.Active && !ledger.Shows("skipBT"));
                    ledger.Watch(show);

                    // A VIP has no free button, so the free opening is played for the other save
                    // alone.
                    Assert.Equal(save != Save.Vip, ledger.Shows(nameof(FreeBT)));
                    if (save != Save.Vip)
                    {
                        ledger.Costs(0, () => ledger.Tap(nameof(FreeBT)));
                        ledger.Watch(show);
                        before--;
                    }

                    // Going back from the question must leave the find unsold.
                    ledger.Refuses(() => ledger.Tap("sellBT", "returnButton"));
                    ledger.Sell("sellBT", Tr("OK"));

                    ledger.Tap("batchBT");
                    ledger.Slide("countSlider", 3);
                    ledger.Buy("buyBT");
                    ledger.Tap("skipBT");
                    Assert.NotEmpty(show.FindAll<BatchDetailUI>());
                    ledger.Watch(show);
                    Assert.Equal(before - 5, held());

                    // The slider is left alone this time, and the batch then covers all that
                    // remains: the count has to fall to 0.
                    ledger.Tap("batchBT");
                    ledger.Sell("sellBT", Tr("OK"));
                    Assert.Equal(0, held());
                }
            }
        );

    [Fact]
    public void ABatchShowMergesItemsAndEndsByItself() =>
        Ledger.Play(
            Save.MidGame,
            ledger =>
            {
                var seen = new List<string>();
                // The two purses have the same quality, so they merge into one entry of 1 + 2 = 3.
                // The dice keep a name without a number, and come before the merged purses
                // although a purse leads the list.
                chestOpenUI.Build(
                    Store.chestsList,
                    [
                        new(ItemType.Purse, 1, QualityType.Rare),
                        new(ItemType.Dice, 1, QualityType.Rare),
                        new(ItemType.Purse, 2, QualityType.Rare),
                    ],
                    false,
                    batch: true
                );
                // The condition also does the recording: it notes the first line of the name at
                // each check, until the hint about details marks the end of the show. Repeats are
                // dropped only in the comparison.
                ledger.Host.RunUntil(() =>
                {
                    seen.Add(((Label)chestOpenUI.Find("nameText")!).Text.Split('\n')[0]);
                    return ledger.Shows($"【{Tr("TapDetails")}】");
                });
                Assert.Equal(["", Tr("Dice"), Tr("Purse") + "×3"], seen.Distinct());
            }
        );

    [Fact]
    public void PagingTurnsTheListRoundBothWays() =>
        Ledger.Play(
            Save.MidGame,
            ledger =>
            {
                // A copy is needed, because paging reorders the store's own list. With chests a, b
                // and c, left moves the first to the end, giving b, c, a, and right undoes it.
                var chests = Store.chestsList.ToList();
                chestInfoUI.Build(chests[^1], true);
                ledger.Tap("leftBT");
                Assert.Equal([chests[1], chests[2], chests[0]], Store.chestsList);
                ledger.Tap("rightBT");
                Assert.Equal(chests, Store.chestsList);
                chestInfoUI.Build(chests[^1], false);
                Assert.False(ledger.Shows("leftBT"));
            }
        );

    [Fact]
    public void AFailedOpeningOrCutLeavesNoScreenStuck() =>
        Ledger.Play(
            Save.Late,
            player => player.CoreCount = 100,
            ledger =>
            {
                // The operations fail from here on, so each button below is tried against a
                // failure, and the screen must come back to a state in which the player can go on.
                foreach (var operation in (string[])["OpenChest", "CutStone", "OpenCore", "OpenCoreBatch"])
                    ledger.Break(operation);
                chestInfoUI.Build(Store.chestsList[^1], true);
                ledger.Refuses(() => ledger.Tap("buyBT"));
                stoneInfoUI.Build(Store.stonesList[^1], true);
                ledger.Refuses(() => ledger.Tap("buyBT"));
                Assert.False(IsShowUI());

                ledger.Tap("coreEvent");
                ledger.Host.Advance(1);
                // The 100 cores set above are what makes all three buttons usable. After each
                // failure the box must be back at Open, or the next button could not be tried.
                foreach (var button in (string[])["openBT", "open10BT", "open100BT"])
                {
                    ledger.Refuses(() => ledger.Tap(button));
                    Assert.Equal(CoreOpenUI.CoreStatus.Open, coreOpenUI.status);
                }
                ledger.Tap("crossBT");
                ledger.Host.RunUntil(() => !coreOpenUI.Active);
            }
        );

    [Fact]
    public void AStoneIsCutWithDiamondsThatAreStillInTheCave() =>
        TestGame.Play(
            Save.MidGame,
            player =>
            {
                player.Diamond = 0;
                player.Stones.Add(
                    new Protocol.StoneData
                    {
                        Id = 9000,
                        Quality = 1,
                        Value = 10,
                    }
                );
            },
            game =>
            {
                var price = Prices.Cut(Store.stonesList[0]);
                // Waits until the cave holds diamonds while the player's own are still short of
                // the price, which is the case under test.
                game.Host.RunUntil(() => GameManager.DiamondValueOffset() > 0 && User.Diamond < price, 600);
                GlobalGame.isBackInTime = true;
                stoneInfoUI.Build(Store.stonesList[0], true);
                Assert.Contains(game.Host.Texts, text => Regex.IsMatch(text, @"^Success per cut: \d+\.\d%$"));
                // The price must be more than the player's own diamonds and at most those plus the
                // cave's. With 3 owned and 12 in all, it has to lie between 4 and 12.
                Assert.InRange(price, User.Diamond + 1, GameManager.DiamondValueAll());
                game.Host.Tap("buyBT");
                Assert.Empty(game.StoreDifferences());
                Assert.Single(game.Stored.Gems);
            }
        );

    [Fact]
    public void TheCoreBoxOffersCoresUntilNoneIsLeft() =>
        Ledger.Play(
            Save.Late,
            player => player.CoreCount = 112,
            ledger =>
            {
                ledger.Tap("coreEvent");
                // The 112 cores are used up as 100, 10, 1 and 1, leaving 12, 2, 1 and 0. With 2
                // left the button for ten must be gone, and after the last core the box closes by
                // itself.
                Open("open100BT", CoreOpenUI.CoreStatus.Collect, left: 12);
                Open("open10BT", CoreOpenUI.CoreStatus.Showing, left: 2);
                Assert.False(ledger.Shows("open10BT"));
                Open("openBT", CoreOpenUI.CoreStatus.Collect, left: 1);
                Open("openBT", CoreOpenUI.CoreStatus.Collect, left: 0);
                ledger.Host.RunUntil(() => !coreOpenUI.Active);

                void Open(string button, CoreOpenUI.CoreStatus shown, int left)
                {
                    // The tap that ended the previous show does not reopen the box at once, so the
                    // next round waits for it.
                    ledger.Host.RunUntil(() => coreOpenUI.status == CoreOpenUI.CoreStatus.Open);
                    ledger.Mirrors(() => ledger.Tap(button));
                    ledger.Host.RunUntil(() => coreOpenUI.status == shown);
                    Assert.Equal(left, User.CoreCount);
                    if (shown == CoreOpenUI.CoreStatus.Showing)
                        AssertTheGridFits();
                    Assert.Contains(Tr("TapToGoOn"), ledger.Host.Texts);
                    ledger.Host.Tap(Vector2.Zero);
                }
            }
        );

    /// <summary>Ten cells between the ribbon and the bottom bar, none on another.</summary>
    private static void AssertTheGridFits()
    {
        // Single also checks that exactly one such label is showing.
        var got = coreOpenUI
            .FindAll<Label>()
            .Single(label => label.ActiveInHierarchy && label.Text == Tr("Got").Trim());
        var (ribbon, dock) = (got.Parent!.WorldBounds, mainUI.minersBT.Parent!.WorldBounds);
        // Y grows upwards here: the free space starts at the upper edge of the dock and ends at
        // the lower edge of the ribbon.
        var free = new Rect(new(Stage.Ui.Bounds.Min.X, dock.Max.Y), new(Stage.Ui.Bounds.Max.X, ribbon.Min.Y));
        List<Rect> cells =
        [
            .. coreOpenUI.FindAll<IconUI>().Where(cell => cell.ActiveInHierarchy).Select(cell => cell.WorldBounds),
        ];
        Assert.Equal(10, cells.Count);
        // A cell equals its intersection with the free space only if it lies wholly inside it.
        Assert.All(cells, cell => Assert.Equal(cell, cell.Intersect(free)));
        // Each cell is compared with the later ones only, so none meets itself and the ten cells
        // make 45 pairs.
        Assert.All(
            cells.Index(),
            each => Assert.DoesNotContain(cells[(each.Index + 1)..], other => other.Overlaps(each.Item))
        );
    }

    [Fact]
    public void AutoSellSwitchesFollowTheRulesAndAReloadedStore() =>
        Ledger.Play(
            Save.Late,
            ledger =>
            {
                autosUI.ShowAuto();
                ledger.Mirrors(() => ledger.Tap("autoChest0Rare"));
                ledger.Refuses(() => ledger.Tap("autoMiner4Legendary"));
                Assert.NotNull(GlobalTips.tipLiteText);

                // A new object takes the place of the old one, as when the store is loaded again.
                // A switch that had kept the old entry would change that one, and this one would
                // stay on.
                Store.autoDic[AutoType.Chest][0][QualityType.Rare] = new()
                {
                    Quality = QualityType.Rare,
                    IsAuto = true,
                };
                ledger.Mirrors(() => ledger.Tap("autoChest0Rare"));
                Assert.False(Store.autoDic[AutoType.Chest][0][QualityType.Rare].IsAuto);
            }
        );
}

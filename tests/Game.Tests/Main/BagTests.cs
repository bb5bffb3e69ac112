/*
 * Plays the bag's screens the way a finger would and checks what they show against the rules and
 * the stored player. Each test starts from a prepared save in Ledger.Play, sometimes altered
 * first, and goes through Open, which brings the bag up and taps on to the wanted tab. From there
 * List finds the table on show and TextsOf reads its labels. The screens, Store and GameManager
 * are reached statically, so calls made straight on GlobalGame must show in a bag that is already
 * open.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game.Tests;

public class BagTests
{
    [Fact]
    public void HoldingUpgradeRepeatsAndOffersManyLevelsAtThePriceShownForAWhile() =>
        Ledger.Play(
            Save.MidGame,
            ledger =>
            {
                var host = Open(ledger);
                host.Hold(host.Find("upgradeBT")!, 0.85f);
                ledger.Game.Idle();
                // The stored level is read only after Idle, once the holding has ended.
                Assert.Equal(44, ledger.Game.Stored.Miners[0].LevelNew);

                Assert.Equal(["+10", "490"], TextsOf(host.Find("upgradeBT10")!));
                ledger.Costs(490, () => ledger.Tap("upgradeBT10"));
                ledger.Mirrors(() => host.Hold(host.Find("upgradeBT10")!, 0.75f));
                // 44 after the first hold, plus 10 from the tap, plus 30 from this hold makes 84,
                // so 0.75 seconds of holding buys three further steps of ten.
                Assert.Equal(84, ledger.Game.Stored.Miners[0].LevelNew);
                host.Advance(2);
                // The offer outlives its last use by a while: it is still there after 2 seconds
                // and gone after 2.6.
                Assert.True(ledger.Shows("upgradeBT10"));
                host.Advance(0.6f);
                Assert.False(ledger.Shows("upgradeBT10"));
            }
        );

    [Fact]
    public void AHiredMinerRisesToTheLeadersLevelAndNoFurther() =>
        Ledger.Play(
            Save.MidGame,
            player => player.Miners[0].LevelNew = 35,
            ledger =>
            {
                var host = Open(ledger, "minersTab");
                var row = (MinerUI)List<MinersTableView>().CellWithIndex(0)!;
                ledger.Mirrors(() => host.Tap(row.upgradeBT));
                // The leader stands at 35, so the step on offer is cut from ten to the four levels
                // that are left: 31 + 4 = 35. The next tap has nowhere to go and must be refused
                // with a tip.
                ledger.Mirrors(() => ledger.Tap("+4"));
                Assert.Contains($"{Tr("LV")}35", TextsOf(row));
                ledger.Refuses(() => host.Tap(row.upgradeBT));
                Assert.Equal(Tr("kLevelOutTip"), GlobalTips.tipLiteText);
            }
        );

    [Fact]
    public void GroupsOpenAndCloseAndFollowHiresAndSales() =>
        Ledger.Play(
            Save.MidGame,
            ledger =>
            {
                Open(ledger, "minersTab", "minerChangeBT");
                // Takes the last miner not yet hired. Its type decides which group the test opens,
                // so that the hire and the sale below both fall into an open group.
                var (list, found) = (List<MinersTableView>(), Store.minersNone[^1]);
                var kind = Tr($"{(MinerType)found.Type}");
                Assert.Equal(5, list.numberOfCellsInTableView());
                ledger.Tap(kind);
                // Five rows are the closed groups; opening this one adds its three miners. The
                // hire makes nine, the sale eight again, and closing the group brings back five.
                Assert.Equal(8, list.numberOfCellsInTableView());

                // Hires by calling the game directly and not through the table, so the list has to
                // follow the store by itself.
                ledger.Mirrors(() => GlobalGame.HireMiner(found, Prices.Hire(found), null));
                ledger.Tap("rewardMask");
                Assert.Equal(9, list.numberOfCellsInTableView());
                Assert.Contains(MinerUI.NameOf(found), TextsOf(list));
                // Looks the miner up again among the hired ones; Single also fails if the hire
                // left none or two with that Id.
                ledger.Mirrors(() => GlobalGame.sellMiner(Store.miners.Single(miner => miner.Id == found.Id), default));
                Assert.Equal(8, list.numberOfCellsInTableView());

                ledger.Host.Advance(0.3f);
                ledger.Tap(kind);
                Assert.Equal(5, list.numberOfCellsInTableView());
            }
        );

    [Fact]
    public void NeitherTeamNorWeaponChangesOnTheWayToABoss() =>
        Ledger.Play(
            Save.Late,
            ledger =>
            {
                var host = Open(ledger, "leaderWeaponBT");
                // The bag is opened first and the boss asked for afterwards, so the controls are
                // on the screen and the refusal has to come from the tap itself.
                GameManager.StartCave(CaveType.CaveBattle, 1);
                // A quality above zero picks a weapon the player owns. The save must hold one, or
                // First throws.
                var weapon = Store
                    .coreDic.First(core => GlobalGame.isCoreWeapon(core.Key) && core.Value.Quality > 0)
                    .Key;
                Refused(bagsUI.Find($"{weapon}")!.FindAll<SelectBT>().Single().button, "ExchangeWeaponTipLite");
                ledger.Tap("minersTab");
                Refused(host.Find("team1")!, "TeamChangeTipLite");
                Refused(((MinerUI)List<MinersTableView>().CellWithIndex(0)!).selectBT.button, "TeamChangeTipLite");

                void Refused(Node control, string why)
                {
                    // Two of the refusals give the same tip, so without clearing, the text left by
                    // the one before could pass for the next.
                    GlobalTips.Clear();
                    ledger.Refuses(() => host.Tap(control));
                    Assert.Equal(Tr(why), GlobalTips.tipLiteText);
                }
            }
        );

    [Fact]
    public void ACoreWonBeforeTheBagWasEverOpenedIsMarkedUntilItsTabIsSeen() =>
        Ledger.Play(
            Save.MidGame,
            ledger =>
            {
                GlobalGame.openCore((_, _) => { });
                ledger.Game.Idle();
                // The same node is kept and looked at twice, before the bag opens and after the
                // tab has been seen.
                var dot = mainUI.minersBT.Children.Single(child => child.Name == "minersBTRedDot");
                Assert.True(dot.Active);
                // The core can be a weapon or not, so the test asks which mark was set and opens
                // the tab that clears it.
                Open(ledger, GlobalPrefs.HasNewWeapon() ? "leaderWeaponBT" : "leaderTinkitBT");
                Assert.False(dot.Active);
            }
        );

    [Fact]
    public void AFirstFindMovesFromTheUnfoundToItsPlaceAndMoreOfItOnlyCount() =>
        Ledger.Play(
            Save.MidGame,
            ledger =>
            {
                Open(ledger, "itemsTab", "itemBT");
                var list = List<ItemsTableView>();
                var rows = list.numberOfCellsInTableView();
                Collect(ItemType.Whistle, QualityType.Common);
                Collect(ItemType.Dice, QualityType.Epic);
                Collect(ItemType.Lamp, QualityType.Common);
                Collect(ItemType.Whistle, QualityType.Common);

                // A first find takes its row along from the unfound to the found, and a second
                // find only raises a count, so the number of rows stays the same.
                Assert.Equal(rows, list.numberOfCellsInTableView());
                // Scrolls to the end, as the rows read below are the last three.
                list.Offset = list.MaxOffset;
                ledger.Game.Idle();
                // The order is not that of collecting: the epic Dice, found second, comes before
                // the common Lamp and Whistle. Whistle was collected twice at 2 each, hence ×4.
                Assert.Equal(
                    [$"{Tr("Dice")} ×2", $"{Tr("Lamp")} ×2", $"{Tr("Whistle")} ×4"],
                    Enumerable
                        .Range(rows - 3, 3)
                        .Select(row => string.Join(' ', TextsOf(list.CellWithIndex(row)!).Take(2)))
                );

                static void Collect(ItemType type, QualityType quality) =>
                    GlobalGame.collectItem(
                        new()
                        {
                            Type = type,
                            Count = 2,
                            Quality = quality,
                        }
                    );
            }
        );

    [Fact]
    public void ThePagesLeadToTheirScreensAndATapOnTheMineCloses() =>
        Ledger.Play(
            Save.Late,
            ledger =>
            {
                var host = Open(ledger, "minersTab");
                Opens(minerInfoUI, MinerUI.NameOf(Store.miners[0]));
                Opens(minerBatchUI, "minerBatchBT");
                ledger.Tap("itemsTab");
                Opens(gemInfoUI, Wording.GemName(Store.gemsList[0]));
                ledger.Tap("settingsTab");
                host.Tap(bagsUI.FindAll<BagSettingUI>().Single().autoSettingPos());
                Assert.True(autosUI.Active);
                autosUI.Active = false;

                // This point lies on the mine outside the bag. Half a second lets the bag slide
                // away and the camera return to 0.
                host.Tap(new Vector2(0, 160));
                host.Advance(0.5f);
                Assert.Equal((false, 0f), (bagsUI.Active, mainCamera.valueY));

                void Opens(Screen screen, string control)
                {
                    ledger.Tap(control);
                    Assert.True(screen.Active);
                    // Puts the screen away directly, so that it does not cover the bag when the
                    // next control is tapped.
                    screen.Active = false;
                }
            }
        );

    [Fact]
    public void TheLeadersTotalPowerFollowsTheNumberFormat() =>
        Ledger.Play(
            Save.Late,
            ledger =>
            {
                var host = Open(ledger);
                var total = bagsUI.FindAll<BuffUI>().First();
                // The patterns fix the shape and not the value: "12.3456a" fits the first,
                // "1.23456e12" the second.
                foreach (
                    var (format, shape) in ((ValuePower.FormatType, string)[])
                        [
                            (ValuePower.FormatType.WithUnit, @"^\d+\.\d{4,5}[a-zA-Z]$"),
                            (ValuePower.FormatType.ScientificNotation, @"^\d\.\d{5}e\d+$"),
                        ]
                )
                {
                    ValuePower.formatType = format;
                    // Nothing tells the label to refresh; it has to pick up the new format by
                    // itself within 0.2 seconds.
                    host.Advance(0.2f);
                    Assert.Equal(Tr("PowerAll").Trim(), TextsOf(total)[0]);
                    Assert.Matches(shape, TextsOf(total)[1]);
                }
            }
        );

    /// <summary>
    /// Waits for the opening animation to end before it taps the names in then, in their order,
    /// since a tab tapped while still moving could be missed. With no names the bag stays on its
    /// first page.
    /// </summary>
    private static HeadlessHost Open(Ledger ledger, params string[] then)
    {
        ledger.Tap("minersBT");
        ledger.Host.RunUntil(() => !bagsUI.isAnimate);
        ledger.Tap(then);
        return ledger.Host;
    }

    /// <summary>
    /// Single makes this fail unless the bag holds exactly one table of that type, so the tab that
    /// shows it must be opened first.
    /// </summary>
    private static T List<T>()
        where T : VelTableView => bagsUI.FindAll<T>().Single();

    /// <summary>
    /// Strips the rich text tags, so tests compare the words as a player reads them.
    /// </summary>
    private static string[] TextsOf(Node node) =>
        [.. node.FindAll<Label>().Select(label => RichText.Strip(label.Text))];
}

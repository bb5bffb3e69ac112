/*
 * Tests what can be done with miners and their gems: hiring, firing, renaming, locking, raising
 * stars and quality, and wearing, merging and selling gems, up to the bag that lists them. Each
 * test runs in a Ledger from a save, and those about stars first swap the save's robots for known
 * ones with WithRobots. Taps go through the ledger's Buy, Sell, Refuses and Mirrors, and the
 * outcome is read from Store. The screens are shared and reused, so a test builds or reloads one
 * before it relies on what is shown.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game.Tests;

public class MinerScreenTests
{
    /// <summary>
    /// Searches the store at each read, so positions shift once robots are merged or fired. Keep a
    /// robot in a local variable to follow it through such a step.
    /// </summary>
    private static List<MinerData> Robots => Store.miners.FindAll(miner => miner.Type == (int)MinerType.Robot);

    [Theory]
    [InlineData(Save.Late)]
    [InlineData(Save.Vip)]
    public void FoundMinersAreHiredAndFiredAtThePricesShown(Save save) =>
        Ledger.Play(
            save,
            player => player.Miners.Skip(1).ToList().ForEach(miner => miner.Quality = 3),
            ledger =>
            {
                var hired = Store.miners.Count;
                Open();
                ledger.Tap("batchBT");
                ledger.Buy("buyBT");
                Open();
                ledger.Buy("buyBT");
                Open();
                ledger.Sell("sellBT");
                Open();
                ledger.Tap("batchBT");
                ledger.Sell("sellBT");
                // The two purchases add three hired miners between them. The sales concern found
                // miners only, so they leave that count alone, and four are still waiting.
                Assert.Equal((hired + 3, 4), (Store.miners.Count, Store.minersNone.Count));

                Open();
                // The limit is lowered to the present number, so that a single more is too many,
                // both alone and in a batch.
                RuleConfig.minerHiredCountMax = Store.miners.Count;
                ledger.Refuses(() => ledger.Tap("buyBT", "batchBT", "buyBT"));
                Assert.Equal(Tr("MinerHiredMaxTipLite"), GlobalTips.tipLiteText);

                // Reloading first gives each round fresh screens, with no batch left open from the
                // round before.
                void Open()
                {
                    ReloadUI();
                    ledger.Tap("minerEvent");
                }
            }
        );

    [Fact]
    public void AHiredMinerIsRenamedLockedPromotedAndFired() =>
        Ledger.Play(
            Save.Late,
            player => WithRobots(player, 5),
            ledger =>
            {
                var miner = Robots[^1];
                minerInfoUI.Build(miner, false);
                // Names may have six characters: "Sevenly" has seven and is turned down, "Sixten"
                // just fits.
                ledger.Refuses(() => Rename("Sevenly"));
                Assert.Equal(Tr("NameTooLong", 6), GlobalTips.tipLiteText);
                ledger.Mirrors(() => Rename("Sixten"));
                Assert.Equal("Sixten", GlobalGame.MinerNameTrue(miner));

                ledger.Mirrors(() => ledger.Tap("lockBT"));
                ledger.Refuses(() => ledger.Tap("sellBT", Tr("OK")));
                Assert.True(minerInfoUI.Find("sellBT")!.Grey);
                // The same screen serves both miners, so the grey that the locked one left on the
                // button must be cleared for the next.
                minerInfoUI.Build(Store.minersNone[^1], true);
                Assert.False(minerInfoUI.Find("sellBT")!.Grey);

                minerInfoUI.Build(miner, false);
                // Locking took one tap, but unlocking asks for confirmation, hence the OK.
                ledger.Mirrors(() => ledger.Tap("lockBT", Tr("OK")));
                // With five stars the same button raises the quality, here from 2 to Epic, where
                // it would otherwise add a star.
                ledger.Mirrors(() => ledger.Tap("starBT", Tr("OK"), Tr("OK")));
                Assert.Equal((int)QualityType.Epic, miner.Quality);
                ledger.Sell("sellBT", Tr("OK"));
                Assert.False(minerInfoUI.Active);

                void Rename(string name)
                {
                    // Filling the field is not enough; Enter confirms the new name.
                    ledger.Host.Fill((InputField)minerInfoUI.Find("minerNameInput")!, name);
                    ledger.Host.Press(Key.Enter);
                }
            }
        );

    [Fact]
    public void ASpecialTextThatCannotFitStopsShrinking() =>
        Ledger.Play(
            Save.MidGame,
            _ =>
            {
                var text = (Label)minerInfoUI.Find("minerSpecialText")!;
                // No text fits a width of 1, so the font shrinks as far as it may. The search has
                // to end at 22 instead of going on for ever.
                text.Width = 1;
                minerInfoUI.Build(Store.miners[0], false);
                Assert.Equal(22, text.FontSize);
            }
        );

    [Theory]
    [InlineData(Save.Late)]
    [InlineData(Save.Vip)]
    public void StarsCostWhatTheScreensSayMergesIncluded(Save save) =>
        Ledger.Play(
            save,
            player => WithRobots(player, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0),
            ledger =>
            {
                var target = Robots[0];
                minerInfoUI.Build(target, false);
                ledger.Tap("starBT");
                // No material has been chosen yet, so the star is refused until the automatic
                // choice has filled the list.
                ledger.Refuses(() => ledger.Tap("materialBT", "starBT"));
                ledger.Tap("autoSelectBT");
                // The sum on the button includes the merges that make the material, not just the
                // last step. A VIP sees 0.
                Assert.Equal(save == Save.Vip ? 0 : 8 * 25, ledger.AmountOn("starBT"));
                ledger.Buy("starBT", Tr("OK"));
                // Two robots of equal stars make one with a star more. The target needs a partner
                // with 2 stars, which takes four robots without any, so 10 robots become 6.
                Assert.Equal((3, 6), (target.Star, Robots.Count));

                ReloadUI();
                minerBatchUI.BuildMinerBatchUI();
                // The filter shows the robots but selects none, so there is nothing to raise yet.
                ledger.Refuses(() => ledger.Tap(Tr("Robot"), "starBT"));
                Assert.Equal(Tr("kMinerSelectTip"), GlobalTips.tipLiteText);
                ledger.Tap("selectRare");
                ledger.Buy("starBT", Tr("OK"));
                // Of the five robots without stars, four merge into one with 2 and the fifth is
                // left over; the one with 3 finds no partner.
                Assert.Equal([3, 2, 0], Robots.Select(miner => miner.Star));
                ledger.Sell("fireBT", Tr("OK"), Tr("OK"));
                Assert.Empty(Robots);
            }
        );

    [Fact]
    public void ALargerPickPushesOutSmallerOnesAndAVideoPaysForTheStar() =>
        Ledger.Play(
            Save.Late,
            player => WithRobots(player, 3, 3, 0),
            ledger =>
            {
                var (target, large, small) = (Robots[0], Robots[1], Robots[2]);
                minerStarUI.Build(target, true);
                var table = minerStarUI.FindAll<MinerStarTableView>().Single();
                table.SelectMiner(small, true);
                table.SelectMiner(large, true);
                // The large one has the target's 3 stars and suffices alone, so choosing it drops
                // the small one chosen before.
                Assert.Equal([large], table.consumeList);
                // Paying with a video must cost nothing and still raise the star from 3 to 4.
                ledger.Costs(0, () => ledger.Tap(nameof(FreeBT), Tr("OK")));
                Assert.Equal(4, target.Star);
            }
        );

    [Fact]
    public void ABatchPromotesWhoIsReadyAndSparesLegendaryReapers() =>
        Ledger.Play(
            Save.Late,
            player => WithRobots(player, 5, 5, 1),
            ledger =>
            {
                minerBatchUI.BuildMinerBatchUI();
                // Firing is refused when the selection takes in legendary miners of the Death
                // type, and the tip names both words.
                ledger.Refuses(() => ledger.Tap("selectLegendary", "selectRare", Tr("Death"), "fireBT"));
                Assert.Equal(Tr("kFireAllDeathTip", Tr("Legendary") + Tr("Death")), GlobalTips.tipLiteText);
                ledger.Tap(Tr("Death"), Tr("Robot"));
                ledger.Mirrors(() => ledger.Tap("qualityBT", Tr("OK"), Tr("OK")));
                // Only the two robots with five stars are ready and go from 2 to 3; the one with a
                // single star stays as it is.
                Assert.Equal([3, 3, 2], Robots.Select(miner => miner.Quality));
            }
        );

    [Theory]
    [InlineData(Save.Late)]
    [InlineData(Save.Vip)]
    public void GemsAreWornMergedAndSoldAtThePricesShown(Save save) =>
        Ledger.Play(
            save,
            player => player.Gems.First(gem => gem.Type == (int)MinerType.Bomb).Count = 10,
            ledger =>
            {
                var miner = Ledger.Hired(MinerType.Bomb);
                minerInfoUI.Build(miner, false);
                // The gem is put on from the miner's screen and then opened again, so the merge
                // that follows works on the gem being worn.
                ledger.Mirrors(() => ledger.Tap("gemInfoObj", "Emerald-Lv.10", "gemInfoObj"));
                ledger.Buy("mergeBT");
                Assert.Equal(11, miner.GemLevel);
                ledger.Refuses(() => ledger.Tap("gemInfoObj", "mergeBT"));
                ledger.Mirrors(() => ledger.Tap("unloadBT"));

                ReloadUI();
                // This time the gem comes from the stack and no miner wears it, which is the other
                // way into a merge.
                gemInfoUI.Build(Store.GemStack(MinerType.Bomb, 10)!);
                ledger.Buy("mergeBT");
                Assert.Contains("Emerald-Lv.11", ledger.Host.Texts);
                // Read after the merge, so that the sale of two is measured from the number held
                // just before it.
                var held = Store.GemStack(MinerType.Bomb, 11)!.Count;
                ledger.Slide("countSlider", 2);
                ledger.Sell("sellBT", Tr("OK"));
                Assert.Equal(held - 2, Store.GemStack(MinerType.Bomb, 11)!.Count);
            }
        );

    [Fact]
    public void TheGemListOpensAndClosesItsGroups() =>
        Ledger.Play(
            Save.Late,
            ledger =>
            {
                var table = chestInfoUI.Parent!.Add(new GemTableView().Sized(600, 900));
                GlobalPrefs.TreeItem = true;
                table.Reload();
                // Ruby is tapped twice and ends up closed, Topaz once and stays open. Hence its
                // gems show, Ruby's do not, and the table has six rows.
                ledger.Tap("Ruby", "Topaz", "Ruby");
                Assert.Equal(
                    (6, true, false),
                    (table.numberOfCellsInTableView(), ledger.Shows("Topaz-Lv.2"), ledger.Shows("Ruby-Lv.6"))
                );

                (GlobalPrefs.TreeItem, GlobalPrefs.GemOrder) = (false, true);
                // The table already exists, so the changed preferences are applied by loading it
                // again.
                table.Reload();
                ledger.Host.Tap(table.CellWithIndex(0)!.Children[0]);
                Assert.Equal("Topaz-Lv.2", ((Label)gemInfoUI.Find("gemNameText")!).Text);
            }
        );

    [Fact]
    public void TheBagFollowsWhatIsDoneInTheScreensThatItOpens() =>
        Ledger.Play(
            Save.Late,
            player => WithRobots(player, 0, 0, 0),
            ledger =>
            {
                ledger.Tap("minersBT");
                // The bag slides in, and its tab is tapped only when that has ended.
                ledger.Host.RunUntil(() => !bagsUI.isAnimate);
                ledger.Tap("minersTab");
                var miners = bagsUI.FindAll<MinersTableView>().Single();
                var rows = miners.numberOfCellsInTableView();

                ledger.Tap(MinerUI.NameOf(Store.miners[0]));
                ledger.Sell("sellBT", Tr("OK"));
                Assert.Equal(rows - 1, miners.numberOfCellsInTableView());

                ledger.Tap("minerBatchBT", "selectLegendary", "selectRare", Tr("Death"), Tr("Robot"));
                ledger.Sell("fireBT", Tr("OK"), Tr("OK"));
                Assert.Empty(Robots);
                minerBatchUI.Active = false;
                // Four rows fewer than at first: the miner sold alone and the three robots fired
                // in the batch.
                Assert.Equal(rows - 4, miners.numberOfCellsInTableView());

                // The name is taken before the sale, since the first place in the list may belong
                // to another gem afterwards.
                var gem = Wording.GemName(Store.gemsList[0]);
                ledger.Tap("itemsTab", gem);
                ledger.Sell("sellBT", Tr("OK"));
                Assert.Equal((true, false), (bagsUI.Active, ledger.Shows(gem)));
            }
        );

    /// <summary>Replaces the robots with hired rare ones of these stars, in no team.</summary>
    private static void WithRobots(Protocol.Player player, params int[] stars)
    {
        // The copy lets the robots be removed from the player while they are gone through, and
        // keeps one at hand as a template.
        var robots = player.Miners.Where(miner => miner.Type == (int)MinerType.Robot).ToList();
        robots.ForEach(robot => (_, _) = (player.Miners.Remove(robot), player.Teams[0].MinerIds.Remove(robot.Id)));
        // The save must hold at least two robots, because the second is the template. Ids run from
        // 9000 in the order of the stars, so 3, 3, 0 gives 9000, 9001 and 9002.
        player.Miners.AddRange(
            stars.Select(
                (star, index) =>
                    new MinerData(robots[1])
                    {
                        Id = 9000 + index,
                        Quality = 2,
                        Star = star,
                        Value = 40,
                    }
            )
        );
    }
}

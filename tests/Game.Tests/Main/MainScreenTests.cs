/*
 * Plays the main screen and the dialogs that come up over it: skills, the revive offer, offline
 * earnings, rewards, the medallion, the damage meter and zoom. A test starts from a save, with the
 * player altered first where the case needs it, then taps controls by name and lets the host run
 * until a state is reached. Many end by comparing the device's store with the stored player, where
 * a reward missed or counted twice would show. The screens and the store are static, so tests also
 * call them directly to set up a moment that tapping would hardly hit.
 */
using static Tarnby.Game.GlobalController;
using LanguageType = Tarnby.Sdk.VelEnum.LanguageType;

namespace Tarnby.Game.Tests;

public class MainScreenTests
{
    [Fact]
    public void EachSkillPaysOnceAndThenCoolsDown() =>
        TestGame.Play(
            Save.Late,
            game =>
            {
                foreach (var skill in (SkillType[])[SkillType.Dig, SkillType.Craze, SkillType.FastTime])
                {
                    game.Host.Tap($"skill{skill}");
                    // Waits for both: the cooldown has been noted and no skill is running any
                    // more, which is what SkillType.All stands for here.
                    game.Host.RunUntil(() =>
                        Store.skillTimeDic[skill] > 0 && GameManager.skillCurrent == SkillType.All
                    );
                    // Fast time ends with a reward screen, which has to be closed before the
                    // button below it can be tapped again.
                    if (fastTimeRewardUI.Active)
                        game.Host.Tap("readBT");
                    // The second tap falls into the cooldown, so it must not start the skill
                    // again.
                    game.Host.Tap($"skill{skill}");
                    Assert.Equal(SkillType.All, GameManager.skillCurrent);
                }
                // Of the three skills used, just one leaves a buff icon behind.
                Assert.Single(mainUI.FindAll<BuffIconUI>());
                Assert.Empty(game.StoreDifferences());
            }
        );

    [Theory]
    [InlineData("rebornBT", 750)]
    [InlineData("FreeBT", 0)]
    public void ADefeatedCrewIsRevivedForThePriceShownOrForAVideo(string button, int price) =>
        TestGame.Play(
            Save.MidGame,
            player => (player.Layer, player.PieceNum) = (75, 6),
            game =>
            {
                game.Host.Tap("battleBT");
                game.Host.RunUntil(() => rebornUI.Active);
                // The price of 750 is on the screen in both cases; the video merely replaces the
                // payment, which is why its row expects a cost of 0.
                Assert.Contains("750", game.Host.Texts);
                // Read while the offer is open and before anything is paid, so the difference is
                // the price of the revival alone.
                var diamonds = game.Stored.Diamond;
                game.Host.Tap(button);
                game.Host.RunUntil(() => GameManager.battleManager!.gameStatus == GameStatusType.GameStatusIng);
                Assert.Equal((false, diamonds - price), (rebornUI.Active, game.Stored.Diamond));
                Assert.Empty(game.StoreDifferences());
            }
        );

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfflineEarningsAreCreditedWhenAcceptedAndAVideoDoublesThem(bool video) =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                game.StayAway(TimeSpan.FromHours(2));
                game.Host.RunUntil(() => offlineUI.Active);
                // Both numbers are taken before the video, so earned stays the single amount and
                // the doubled one is checked against it.
                var (before, earned) = (game.Stored.Diamond, GlobalGame.offlineReward!.diamond);
                if (video)
                {
                    game.Host.Tap("FreeBT");
                    game.Host.RunUntil(() => GlobalGame.offlineReward!.isDoubled);
                    Assert.Equal(2 * earned, GlobalGame.offlineReward!.diamond);
                }
                game.Host.Tap("readBT");
                game.Host.RunUntil(() => !offlineUI.Active);
                // The balance is checked from below, so diamonds that come in from elsewhere do no
                // harm: with 100 before and 10 earned, a video asks for at least 120. Demanding
                // earned > 0 keeps an empty reward from passing.
                Assert.True(earned > 0 && game.Stored.Diamond >= before + (video ? 2 : 1) * earned);
                Assert.Empty(game.StoreDifferences());
            }
        );

    [Fact]
    public void AThingThatArrivesWhileItsButtonShrinksKeepsTheButton() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                // No cores makes the button start to shrink, and 0.3 seconds later one core
                // arrives while that is still going on.
                foreach (var cores in (int[])[0, 1])
                {
                    User.CoreCount = cores;
                    eventsUI.RefreshCore(false);
                    game.Host.Advance(0.3f);
                }
                // Gives the old shrinking time to finish. If it still hid the button at its end,
                // the tap below would find nothing to open.
                game.Host.Advance(1);
                game.Host.Tap("coreEvent");
                Assert.True(coreOpenUI.Active);
            }
        );

    [Fact]
    public void ASecondRewardRunsTheFirstOnesCloseActionOnce() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var closed = new List<int>();
                gotUI.BuildDiamond(1, () => closed.Add(1));
                // Presenting the core while the diamonds are still shown closes the diamonds, so
                // action 1 must run now and not be lost.
                gotUI.BuildCore(2, () => closed.Add(2));
                game.Host.Tap("rewardMask");
                // This reward brings no action of its own. A leftover from the core would run
                // again at the next tap and give [1, 2, 2].
                gotUI.BuildCave();
                game.Host.Tap("rewardMask");
                Assert.Equal([1, 2], closed);
            }
        );

    [Fact]
    public void TheBagUpgradesChangesTheTeamAndEquipsAWeapon() =>
        TestGame.Play(
            Save.Late,
            game =>
            {
                var host = game.Host;
                host.Tap("minersBT");
                host.Advance(0.5f);
                host.Tap("upgradeBT");
                game.Idle();
                host.Tap("upgradeBT10");
                game.Idle();
                Assert.True(game.Stored.Miners[0].LevelNew >= 2011);

                // Any weapon with a quality above zero is owned and can be equipped.
                var weapon = Store
                    .coreDic.First(core => GlobalGame.isCoreWeapon(core.Key) && core.Value.Quality > 0)
                    .Key;
                host.Tap("leaderWeaponBT");
                host.Tap(bagsUI.Find(weapon.ToString())!.FindAll<SelectBT>().Single().button);
                game.Idle();
                Assert.Equal((int)weapon, game.Stored.Weapon);

                host.Tap("minersTab");
                host.Tap("team1");
                game.Idle();
                // Ticks the first miner not yet in the team just chosen; the count of 1 below
                // shows that the team was empty before.
                host.Tap(bagsUI.FindAll<SelectBT>().First(box => !box.isSelect()).button);
                game.Idle();
                // From here a tap on a team chooses the one for bosses. The active team must
                // therefore stay 1 while BossTeam becomes 2.
                host.Tap("teamSettingBT");
                host.Tap("team2");
                game.Idle();
                Assert.Equal(
                    (1, 1, 2),
                    (game.Stored.ActiveTeam, game.Stored.Teams[1].MinerIds.Count, game.Stored.BossTeam)
                );
                Assert.Empty(game.StoreDifferences());
            }
        );

    [Fact]
    public void ARewardThatACloseActionPresentsKeepsItsOwnAction() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var credited = 0;
                // The diamonds' action itself presents a core. BuildCave sets it off while it is
                // replacing the diamonds, so the core's action arrives in the middle of that call
                // and must be neither overwritten nor run twice.
                gotUI.BuildDiamond(1, () => gotUI.BuildCore(2, () => credited++));
                gotUI.BuildCave();
                game.Host.Tap("rewardMask");
                Assert.Equal(1, credited);
            }
        );

    [Fact]
    public void ARewardClosedByAReloadDropsItsAction() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var credited = 0;
                gotUI.BuildDiamond(1, () => credited++);
                // The reload takes the reward off the screen without the player closing it. The
                // cave reward and the tap that follow would set off the old action if it had been
                // kept.
                ReloadUI();
                gotUI.BuildCave();
                game.Host.Tap("rewardMask");
                Assert.Equal(0, credited);
            }
        );

    [Fact]
    public void DigsGoldCountsOnceWhenATotalArrivesDuringTheSwing() =>
        Ledger.Play(
            Save.MidGame,
            ledger =>
            {
                ledger.Tap("skillDig");
                // The cooldown is noted while the swing is still going on, so the settlement that
                // follows lands in the middle of it. Gold that the swing added on top of the
                // settled total would show as a difference at the end.
                ledger.Host.RunUntil(() => Store.skillTimeDic[SkillType.Dig] > 0);
                ledger.Settle();
                ledger.Host.RunUntil(() => GameManager.skillCurrent == SkillType.All);
                Assert.Empty(ledger.Game.StoreDifferences());
            }
        );

    [Fact]
    public void TheReviveOfferGivesUpAfterTenSecondsUnlessAVideoWasAskedFor() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var decisions = new List<bool>();
                // No player can pay this price, so the tap on rebornBT decides nothing and the
                // countdown goes on.
                rebornUI.Build(int.MaxValue, decisions.Add);
                game.Host.Tap("rebornBT");
                game.Host.Advance(9.5f);
                Assert.Empty(decisions);
                // 9.5 + 1 = 10.5 seconds, just past the limit, and the offer answers false by
                // itself.
                game.Host.Advance(1);
                Assert.Equal([false], decisions);

                rebornUI.Build(1, decisions.Add);
                game.Host.Tap("FreeBT");
                game.Host.Tap("cancelBT");
                game.Host.Advance(11);
                // Eleven seconds would have ended the offer, but asking for a video stopped the
                // countdown, even though it was then cancelled. The one decision counted is that
                // of the first offer.
                Assert.Equal((true, 1), (rebornUI.Active, decisions.Count));
            }
        );

    [Fact]
    public void ASkillsTooltipNamesTheUnlockLevelOnlyWhileTheSkillIsLocked() =>
        TestGame.Play(
            Save.MidGame,
            player => player.Miners[0].LevelNew = 10,
            game =>
            {
                // Dig and craze are open to a leader of level 10, fast time only at 20.
                var unlock = Tr("SkillUnlock", "");
                // The query is lazy: a skill's tooltip is brought up to date only when the
                // assertion below walks through it.
                var tooltips = mainUI
                    .FindAll<SkillUI>()
                    .Select(skill =>
                    {
                        skill.UpdateSkillInfo();
                        return string.Join('\n', skill.infoUI.Texts());
                    });
                // The unlock wording is the tooltip's second line, and [1..^1] takes off the
                // character at either end of it. Just one skill may have such a line, the one that
                // opens at 20.
                Assert.Equal(
                    [Tr("SkillUnlock", 20)],
                    tooltips
                        .Where(text => text.Contains(unlock, StringComparison.Ordinal))
                        .Select(text => text.Split('\n')[1][1..^1])
                );
            }
        );

    [Fact]
    public void AVipIsOfferedNoVideoAndSeesStoredSkillUses() =>
        TestGame.Play(
            Save.Vip,
            game =>
            {
                Assert.Contains(
                    game.Host.Find("skillDig")!.FindAll<Label>(),
                    label => label.Text == $"{RuleConfig.vipSkillMaxTimes}"
                );
                // The first screen is left open when the second is built, so the last look covers
                // both.
                foreach (var offer in (Action[])[() => offlineUI.Build(new()), () => rebornUI.Build(1, _ => { })])
                {
                    offer();
                    Assert.Null(game.Host.Find("FreeBT"));
                }
            }
        );

    [Fact]
    public void TheLastPieceOpensTheFightOnlyOnceTheMedallionIsWhole() =>
        Ledger.Play(
            Save.MidGame,
            player => player.PieceNum = 5,
            ledger =>
            {
                // The increment comes after the value is passed, so the animation gets the number
                // of chests opened before this one.
                mainUI.AnimatePieceForIndex(Vector2.Zero, User.ChestOpened++);
                // The sixth piece is counted already but still on its way, so the tap must not ask
                // for a fight yet. Half a second later the medallion has to be whole.
                ledger.Host.Advance(1.5f);
                ledger.Tap("battleBT");
                Assert.Null(GameManager.caveReq);
                ledger.Host.RunUntil(() => mainUI.canBattle, seconds: 0.5f);
                ledger.Host.Tap("battleBT");
                Assert.Equal(CaveType.CaveBattle, GameManager.caveReq?.caveType);
            }
        );

    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    public void TheMedallionIsMadeOfAsManyPiecesAsTheRulesAskForAndThenOpensTheFight(int count) =>
        TestGame.Play(
            Save.MidGame,
            player => player.PieceNum = count,
            game =>
            {
                // As an update of the rules would have it; the server's rules still ask for six.
                game.StopServer();
                // The rule is kept twice, in the device's Lua rules and in RuleConfig, and both
                // must say the same, or the screen and the rules would disagree about when the
                // medallion is full.
                game.RunLua($"require('config').pieceDiamondCount = {count}");
                RuleConfig.pieceDiamondCount = count;
                // The last piece is still to come on the screen.
                mainUI.UpdatePiece(count - 1);

                mainUI.AnimatePieceForIndex(Vector2.Zero, User.ChestOpened++);
                var wedges = mainUI
                    .battleBT.FindAll<Image>()
                    .Where(image => image.ActiveInHierarchy && image.Sprite?.Name.Contains("piece_") == true)
                    .Select(image => image.Sprite!.Name)
                    .ToList();
                // With more pieces than wedges some pictures are used twice, so the images number
                // count. With fewer, the medallion is still drawn from its full set of wedges.
                Assert.Equal(Math.Max(count, MainUI.MedallionWedges), wedges.Count);
                Assert.Equal(MainUI.MedallionWedges, wedges.Distinct().Count());

                game.Host.RunUntil(() => mainUI.canBattle, seconds: 3);
                game.Host.Tap("battleBT");
                Assert.Equal(CaveType.CaveBattle, GameManager.caveReq?.caveType);
                game.Host.RunUntil(() => GameManager.battleManager!.caveType == CaveType.CaveBattle);
                // Looks again a second later, to catch a fight that opens and is dropped at once.
                game.Host.Advance(1);
                Assert.Equal(CaveType.CaveBattle, GameManager.battleManager!.caveType);
                Assert.Empty(game.Errors);
            }
        );

    [Fact]
    public void TheAutoFightToggleReadsAtItsFullSizeInEveryLanguage() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                LanguageType[] shipped =
                [
                    LanguageType.En,
                    LanguageType.Zh_Hans,
                    LanguageType.Zh_Hant,
                    LanguageType.Id,
                    LanguageType.Th,
                ];
                var shrunk = shipped.Where(language =>
                {
                    // The order matters: the language is set, the texts are renewed, and one frame
                    // lays them out, before IsShrunk can tell anything about the new words.
                    game.Speak(language);
                    UpdateUIWithLanguage();
                    game.Host.Frame();
                    return mainUI.FindAll<Label>().Single(label => label.Text == Tr("AutoBattle")).IsShrunk;
                });
                // The query runs only here, one language after the other; ToList keeps it to a
                // single pass.
                Assert.Empty(shrunk.ToList());
            }
        );

    [Fact]
    public void TheDamageMeterRanksTheLaterOfEqualsFirstAndTheIdleLast() =>
        Ledger.Play(
            Save.Late,
            ledger =>
            {
                var crew = GameManager.battleManager!.minerList.Take(4).ToList();
                // The damage adds up to 500, so 300 is 60% and 100 is 20%. Units 1 and 3 are equal
                // and the later one goes first, which gives the order 2, 3, 1, 0.
                foreach (var (unit, damage) in crew.Zip([0, 100, 300, 100]))
                    unit.damageCaused = new(damage);
                dpsUI.Show(crew);
                ledger.Host.Advance(0.5f);

                var table = dpsUI.FindAll<DPSTableView>().Single();
                foreach (
                    var (row, (unit, shown)) in ((int[])[2, 3, 1, 0])
                        .Zip(["300【60.0%】", "100【20.0%】", "100【20.0%】", "0【0.0%】"])
                        .Index()
                )
                {
                    var texts = table.CellWithIndex(row)!.FindAll<Label>().Select(label => label.Text);
                    // The name and the damage are the last two labels of a row; those before them
                    // are left out.
                    Assert.Equal([MinerUI.NameOf(crew[unit].Stats.minerData!), shown], texts.TakeLast(2));
                }
            }
        );

    [Fact]
    public void ZoomStopsAtItsLimitAndTurnsBackAtOnce() =>
        Ledger.Play(
            Save.MidGame,
            ledger =>
            {
                Input.PointerDown(new(0, -200));
                // The pointer goes up to 100, beyond the limit, and then back by 30. If the way
                // beyond the limit were saved up, the return would have to use it up first and the
                // size would not change yet.
                foreach (var y in (int[])[-150, 100, 70])
                {
                    Input.PointerMove(new(0, y));
                    // One frame for each move, so that the turn at 100 is seen and not skipped.
                    ledger.Host.Frame();
                }
                Assert.Equal(10.5f, Stage.Camera.OrthographicSize);
            }
        );
}

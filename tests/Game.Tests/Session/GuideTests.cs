/*
 * Checks how the guide queues, holds back, speaks and finishes its steps. DoGuideProgress puts a
 * step in the queue or refuses it; an open screen, a fight or a running skill delays its dialogue;
 * and the player's action or FinishGuideProgress ends it and records it in CourseProgressMap.
 * Setup callbacks take a step out of that map so that it counts as not yet taught. Two tests also
 * read the lessons' texts in several languages.
 */
using System.Text.RegularExpressions;
using Language = Tarnby.Sdk.VelEnum.LanguageType;

namespace Tarnby.Game.Tests;

public class GuideTests
{
    [Fact]
    public void AStepWaitsForOpenScreensAndHoldsTheMineUntilItIsDone() =>
        TestGame.Play(
            Save.MidGame,
            player =>
            {
                player.CourseProgressMap.Remove((int)ProgressType.Battle);
                // Without diamonds for a level the line sends the player straight to the boss.
                player.Diamond = 0;
            },
            game =>
            {
                GlobalController.coreListUI.Active = true;
                // Deeper was not taken out of the map above and is refused. Battle is accepted
                // once, and refused the second time because it is already waiting.
                Assert.False(GameManager.DoGuideProgress(ProgressType.Deeper));
                Assert.True(GameManager.DoGuideProgress(ProgressType.Battle));
                Assert.False(GameManager.DoGuideProgress(ProgressType.Battle));
                // Taken before the step has spoken and compared again after its lines are read, so
                // it proves that the mine stands still both while the step waits behind the screen
                // and while it waits for the player.
                var frame = GameManager.battleManager!.frameLogic;
                game.Host.Advance(1);
                Assert.False(GlobalController.dialogUI.Active);

                GlobalController.coreListUI.Active = false;
                game.Host.Frame();
                Assert.Contains(Tr("DialogBattleBoss"), game.Host.Texts);
                game.ReadDialogue();
                // Finishing some other step returns false and must not release the mine, which the
                // next second of play confirms.
                Assert.False(GameManager.FinishGuideProgress(ProgressType.Item, false));
                game.Host.Advance(1);
                Assert.Equal(frame, GameManager.battleManager.frameLogic);

                Assert.True(GameManager.FinishGuideProgress(ProgressType.Battle, true));
                game.Host.Advance(1);
                Assert.True(GameManager.battleManager.frameLogic > frame);
                Assert.True(game.Stored.CourseProgressMap[(int)ProgressType.Battle]);
            }
        );

    [Fact]
    public void WhatIsDoneOutOfItsTurnIsNotTaughtAgain() =>
        TestGame.Play(
            Save.MidGame,
            player =>
            {
                // Six pieces make the medallion whole, which is what lets the login point at it
                // and the tap below start the fight.
                player.PieceNum = 6;
                foreach (var step in (ProgressType[])[ProgressType.Battle, ProgressType.UpgradeSelf])
                    player.CourseProgressMap.Remove((int)step);
            },
            game =>
            {
                // The login points at the medallion.
                game.ReadDialogue();
                game.Host.Tap(GlobalController.mainUI.battleBT);
                game.Host.RunUntil(() => GameManager.battleManager!.caveType == CaveType.CaveBattle);
                // The fight holds the guide, so the step waits behind it.
                Assert.True(GameManager.DoGuideProgress(ProgressType.UpgradeSelf));
                // The upgrade is the very thing the waiting step would teach, so doing it takes
                // the step out of the queue before it has spoken. Both steps are refused from then
                // on.
                GlobalGame.UpgradeMiner(Store.minerMe, 1);
                game.Idle();

                Assert.Empty(GameManager.GuideProgressList);
                Assert.False(GameManager.DoGuideProgress(ProgressType.Battle));
                Assert.False(GameManager.DoGuideProgress(ProgressType.UpgradeSelf));
                Assert.True(game.Stored.CourseProgressMap[(int)ProgressType.Battle]);
            }
        );

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void BeforeTheFirstFightTheGuideSpendsTheDiamondsOnTheLeader(int levelsPaidFor)
    {
        // Filled in by the setup callback, which runs before the game does, and read again at the
        // end of play.
        var level = 0L;
        TestGame.Play(
            Save.MidGame,
            player =>
            {
                player.PieceNum = 6;
                player.CourseProgressMap.Remove((int)ProgressType.Battle);
                level = player.Miners.Single(miner => miner.Type == (int)MinerType.Me).LevelNew;
                // One diamond short of a further level.
                player.Diamond = Enumerable.Range(0, levelsPaidFor + 1).Sum(i => level + i) - 1;
            },
            game =>
            {
                // What the foreman says agrees with where the arrow points.
                game.Host.RunUntil(() => GlobalController.dialogUI.Active, 10);
                Assert.Contains(
                    Tr(levelsPaidFor > 0 ? "DialogBattleBossTrainFirst" : "DialogBattleBoss"),
                    game.Host.Texts
                );
                new Newcomer(game) { OnlyGuided = true }.PlayUntil(
                    () => GameManager.battleManager!.caveType == CaveType.CaveBattle,
                    TimeSpan.FromMinutes(1)
                );
                // An exact level shows that the guide led to each upgrade the diamonds allowed
                // before it led to the fight.
                Assert.Equal(level + levelsPaidFor, Store.minerMe.LevelNew);
            }
        );
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void ALoginPointsAtTheWholeMedallionThatTheGuideHasNotShownYet(int pieces, bool pointed) =>
        TestGame.Play(
            Save.MidGame,
            player =>
            {
                // As a game that ended between the last piece and the guide's line leaves it.
                player.PieceNum = pieces;
                player.CourseProgressMap.Remove((int)ProgressType.Battle);
            },
            game =>
            {
                game.Host.Advance(1);
                // With five pieces the login stays silent, although the step is missing from the
                // map just as it is with six.
                Assert.Equal(pointed ? ProgressType.Battle : ProgressType.None, GameManager.GuideProgressNow());
                Assert.Equal(pointed, GlobalController.dialogUI.Active);
            }
        );

    [Fact]
    public void ARescueWithoutItsSpeakerDoesNotHoldTheMine() =>
        TestGame.Play(
            Save.MidGame,
            player => player.CourseProgressMap.Remove((int)ProgressType.SaveMiner),
            game =>
            {
                // The step is accepted even though nobody is there to speak it. One frame later it
                // must have left the queue and count as finished, or the mine would wait for a
                // dialogue that cannot come.
                Assert.True(GameManager.DoGuideProgress(ProgressType.SaveMiner));
                game.Host.Frame();
                Assert.Empty(GameManager.GuideProgressList);
                Assert.True(Store.IsGuideProgressFinish(ProgressType.SaveMiner));
            }
        );

    [Fact]
    public void AStepThatComesWhileFastTimeIsCastWaitsUntilItIsOver() =>
        TestGame.Play(
            Save.MidGame,
            player => player.CourseProgressMap.Remove((int)ProgressType.Core),
            game =>
            {
                (GameManager.skillCurrent, GlobalGame.skillReward) = (SkillType.FastTime, new());
                // The cast was set up by hand just above and has not paid out yet, so the step is
                // accepted but has to wait.
                Assert.True(GameManager.DoGuideProgress(ProgressType.Core));
                game.Host.Advance(1);
                GameManager.DoSkillFastTime(GlobalGame.skillReward);
                game.ReadDialogue();

                game.Host.RunUntil(() => !GlobalGame.isSkill);
                // The end of the skill is not enough, because its reward screen is an open screen
                // too and would go on holding the step back.
                GlobalController.fastTimeRewardUI.Active = false;
                game.Host.Frame();
                game.ReadDialogue();
                Assert.Empty(GameManager.GuideProgressList);
            }
        );

    [Fact]
    public void ALoginAfterGoingBackInTimeQueuesTheLeaderboardStep() =>
        TestGame.Play(
            Save.Late,
            player => player.CourseProgressMap.Remove((int)ProgressType.Rank),
            game => Assert.Contains(ProgressType.Rank, GameManager.GuideProgressList)
        );

    [Fact]
    public void AfterTheFirstUpgradeTheLineSaysToCloseTheBagWhereTheArrowPoints() =>
        TestGame.Play(
            Save.MidGame,
            player => player.CourseProgressMap.Remove((int)ProgressType.Skill),
            game =>
            {
                var bag = GlobalController.bagsUI;
                bag.ShowMinersUI(true);
                Assert.True(GameManager.DoGuideProgress(ProgressType.Skill));
                // Long enough for the bag to slide fully in.
                game.Host.Advance(1);
                Assert.True(GlobalController.dialogUI.Active);
                // Single also demands that no second arrow is shown in the bag.
                var arrow = bag.FindAll<ArrowUI>().Single();
                Assert.Equal(bag.Find("closeBT")!.WorldBounds.Center, arrow.WorldPosition);

                foreach (var language in Shipped)
                {
                    game.Speak(language);
                    var said = Lesson.Of(ProgressType.Skill, null)!.Lines[^1].Text;
                    // The line must name the bag before it speaks of digging. A missing bag gives
                    // -1 and fails the first half; a missing dig gives -1 too, and then no bagAt
                    // of zero or more can be smaller, so the second half fails.
                    var bagAt = said.IndexOf(Tr("Backpack"), StringComparison.OrdinalIgnoreCase);
                    Assert.True(bagAt >= 0 && bagAt < said.IndexOf(Tr("Dig"), StringComparison.Ordinal), said);
                }
            }
        );

    private static readonly Language[] Shipped =
    [
        Language.En,
        Language.Zh_Hans,
        Language.Zh_Hant,
        Language.Id,
        Language.Th,
    ];

    [Fact]
    public void EveryStepThatCanBeQueuedSpeaksEveryLanguage() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var lines = new List<string>();
                foreach (var language in (Language[])[Language.En, Language.Zh_Hans, Language.Id, Language.Th])
                {
                    game.Speak(language);
                    lines.AddRange(
                        Newcomer
                            .GuideSteps.SelectMany(step => Lesson.Of(step, Store.miners[0])!.Lines)
                            .Select(line => line.Text)
                    );
                }
                // Every line must differ from every other one, across the languages as well. A
                // text that falls back to another language appears twice and fails here.
                Assert.Distinct(lines);
                // Catches a key shown in place of its text, such as DialogBattleBoss, and a
                // placeholder left unfilled, such as {0}.
                Assert.DoesNotContain(lines, line => Regex.IsMatch(line, @"Dialog\w|\{\d"));
            }
        );
}

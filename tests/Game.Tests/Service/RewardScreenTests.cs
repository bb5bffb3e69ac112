/*
 * Plays the daily draw and the new player's sign-in calendar, and checks that each prize is
 * credited once and agrees with the stored player. The draw tests follow dailyInfoUI.status from
 * the spin to the result. Two of them start from a draw that was made but not collected, which a
 * Hold method writes into the player passed to it by Play. StoreDifferences then has to be empty,
 * meaning that the running game and the store ended with the same values.
 */
using static Tarnby.Game.DailyInfoUI;
using static Tarnby.Game.GlobalController;
using static Tarnby.Game.Tests.Ledger;
using Player = Tarnby.Protocol.Player;

namespace Tarnby.Game.Tests;

public class RewardScreenTests
{
    /// <summary>
    /// The step by which the draw loop and the calendar loop move the clock on between two claims.
    /// </summary>
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);

    [Fact]
    public void TheDailyDrawLandsOnItsPrizeDayAfterDay() =>
        Play(
            Save.Late,
            ledger =>
            {
                for (var day = 1; day <= 6; day++)
                {
                    ledger.Tap("dailyEvent", "getBT");
                    // The draw may end in Upgrade or in a status of higher value, depending on the
                    // prize, so the wait accepts either.
                    ledger.Host.RunUntil(() => dailyInfoUI.status >= DailyStatus.Upgrade);
                    // Only the first day is really checked: the free button must be missing then.
                    // From the second day on the condition holds whatever the screen shows.
                    Assert.True(day > 1 || !ledger.Shows("FreeBT"));
                    // Days 2, 4 and 6 collect with the button and days 1, 3 and 5 by closing the
                    // screen. The same checks follow, so both ways have to pay alike.
                    ledger.Tap(day % 2 == 0 ? "getBT" : "close");
                    ledger.TakeRewards();
                    // The stored count has to grow by exactly one per claim, from 1 after the
                    // first round to 6 after the last.
                    Assert.Equal(day, ledger.Game.Stored.LoginReward.Days);
                    Assert.Empty(ledger.Game.StoreDifferences());

                    ledger.Tap("dailyEvent");
                    Assert.Contains(Tr("Tomorrow"), dailyInfoUI.Texts());
                    ledger.Refuses(() => ledger.Tap("getBT"));
                    // The day passes with the screen still open, so its label has to change from
                    // Tomorrow to Accept without being opened again.
                    ledger.Wait(Day);
                    Assert.Contains(Tr("Accept"), dailyInfoUI.Texts());
                    ledger.Tap("close");
                }
                // The server's log is read only after a sync, when the operations of all six days
                // have reached it.
                ledger.Game.Sync();
                Assert.Empty(ledger.Game.ServerLog);
            }
        );

    [Fact]
    public void ADrawLeftOverIsUpgradedByVideosAndPaysWhatItShowsOnce() =>
        Play(
            Save.Late,
            HoldRareDiamonds,
            ledger =>
            {
                // Opening the screen is enough here. The held draw is resumed in the Upgrade
                // status, and no new one is started.
                ledger.Tap("dailyEvent");
                var before = User.Diamond;
                // Each round expects Upgrade before its video, so the first video must leave room
                // for a second. After two the free button has to be gone.
                for (var videos = 0; videos < 2; videos++)
                {
                    Assert.Equal(DailyStatus.Upgrade, dailyInfoUI.status);
                    ledger.Tap("FreeBT");
                    ledger.Game.Idle();
                }
                Assert.False(ledger.Shows("FreeBT"));
                // The expected amount comes from the stored balance and not from the 300 put in at
                // the start, so the label has to follow both upgrades. The store already holds the
                // prize here, before getBT is tapped.
                Assert.Contains($"{ledger.Game.Stored.Diamond - before} {Tr("Diamond")}", dailyInfoUI.Texts());

                ledger.Settle();
                ledger.Tap("getBT");
                Assert.False(dailyInfoUI.Active);
                Assert.Empty(ledger.Game.StoreDifferences());
            }
        );

    [Fact]
    public void ADrawnCoreCountsOnceThoughAVictoryBringsTheTotalMeanwhile() =>
        Play(
            Save.Late,
            HoldEpicCore,
            ledger =>
            {
                var before = User.CoreCount;
                ledger.Tap("dailyEvent", "FreeBT");
                Assert.Equal(DailyStatus.ResultJump, dailyInfoUI.status);
                // Stands in for a victory that reports the stored total, which already includes
                // the drawn core. Collecting must not add it again: with 5 cores before, the
                // result has to be 6 and not 7.
                User.CoreCount = ledger.Game.Stored.CoreCount;
                ledger.Tap("getBT");
                ledger.TakeRewards();
                Assert.Equal(before + 1, User.CoreCount);
                Assert.Empty(ledger.Game.StoreDifferences());
            }
        );

    [Fact]
    public void SkippingAndConfirmingWhileTheHighlightLandsLeavesNothingPending() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                ledger.Tap("dailyEvent", "getBT");
                ledger.Host.RunUntil(() => dailyInfoUI.status == DailyStatus.Result);
                // The first tap falls in the moment the result appears and the second follows with
                // no wait in the test between them, so skipping and confirming overlap.
                ledger.Host.Tap("getBT");
                ledger.Host.Tap("getBT");
                ledger.Tap("dailyEvent");
                // The extra second gives anything left over from the closed draw time to run. The
                // reopened screen must still be at None.
                ledger.Host.Advance(1);
                Assert.Equal(DailyStatus.None, dailyInfoUI.status);
                Assert.Empty(ledger.Game.StoreDifferences());
            }
        );

    [Fact]
    public void EverySignInDayIsCollectedInTurnAndThenTheCalendarGoes() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                // The counter starts at 0, so it equals the number of days already marked as
                // accepted when the calendar opens.
                foreach (var day in Enumerable.Range(0, GameConfig.newPlayerConfigList.Count))
                {
                    ledger.Tap("rewardEvent");
                    Assert.Equal(day, newPlayerRewardUI.Texts().Count(text => text == Tr("Accepted")));
                    // From the second round on, a claim was made just before and the button must
                    // give nothing until a day has passed. The first round has no earlier claim to
                    // test against.
                    if (day > 0)
                        ledger.Refuses(() => ledger.Tap("getBT"));
                    ledger.Wait(Day);
                    ledger.Mirrors(() =>
                    {
                        ledger.Tap("getBT");
                        Assert.True(ledger.Shows("rewardMask"));
                        ledger.TakeRewards();
                    });
                }
                // The entry has to disappear by itself after the last day, and by then the
                // collected rewards have made the player a VIP.
                ledger.Host.RunUntil(() => !eventsUI.rewardEvent.Active);
                Assert.True(User.IsVip());
            }
        );

    /// <summary>
    /// Leaves an uncollected draw that is worth one core, so the total may rise by exactly one.
    /// </summary>
    private static void HoldEpicCore(Player player) =>
        player.LoginRewardResult = new()
        {
            Type = (int)DailyType.Core,
            Idx = 2,
            QualityType = 3,
            CoreNum = 1,
            List = { 0, 0, 3, 0 },
        };

    /// <summary>
    /// Leaves an uncollected diamond draw that can still be upgraded. Type is not set and keeps its
    /// default.
    /// </summary>
    private static void HoldRareDiamonds(Player player) =>
        player.LoginRewardResult = new()
        {
            Idx = 1,
            QualityType = 2,
            Diamond = 300,
            List = { 0, 0, 0, 0 },
        };
}

/*
 * Plays whole stretches of the game through its screens, with a scripted newcomer or with random
 * input, and checks that the player gets on and that client, rules and server agree. The newcomer
 * runs until a condition on the game holds, within a limit of twenty minutes. The monkey returns
 * its complaints as lines, and a test passes when the joined text is empty, so a failure prints
 * them all.
 */
namespace Tarnby.Game.Tests;

public class PlaythroughTests
{
    [Fact]
    public void ANewcomerTapsThroughTheGuideAndBeatsTheFirstBoss() =>
        TestGame.Play(
            Save.New,
            game =>
            {
                new Newcomer(game).PlayUntil(
                    () => User.LayerAll() > 1 && Store.IsGuideProgressFinish(ProgressType.Deeper),
                    TimeSpan.FromMinutes(20)
                );
                Assert.All(
                    [ProgressType.UpgradeSelf, ProgressType.Skill, ProgressType.SaveMiner, ProgressType.Battle],
                    step => Assert.True(Store.IsGuideProgressFinish(step))
                );
                // The store is compared before the sync, so the sync cannot hide a difference; the
                // server's log is read only after it has received the game's state.
                Assert.Empty(game.StoreDifferences());
                game.Sync();
                Assert.Empty(game.ServerLog);
            }
        );

    [Fact]
    public void APlayerWhoOnlyDoesWhatTheGuideAsksWinsTheFirstBoss() =>
        TestGame.Play(
            Save.New,
            game =>
            {
                new Newcomer(game) { OnlyGuided = true }.PlayUntil(
                    () => User.LayerAll() > 1 || GlobalController.rebornUI.Active,
                    TimeSpan.FromMinutes(20)
                );
                Assert.False(
                    GlobalController.rebornUI.Active,
                    $"Lost with the leader at level {Store.minerMe.LevelNew} and {User.Diamond} diamonds"
                );
            }
        );

    [Theory]
    [InlineData(Save.New)]
    [InlineData(Save.Late)]
    [InlineData(Save.Vip)]
    public void RandomInputBreaksNothing(Save save) =>
        TestGame.Play(save, game => Assert.Equal("", string.Join('\n', new Monkey(game, seed: 1).Run(inputs: 400))));

    [Fact]
    public void RandomInputThatEndsOnTheEmailLoginStillFindsItsWayIntoTheGame() =>
        TestGame.Play(
            Save.New,
            game =>
            {
                // The login panels over the title have a back arrow as their only way out.
                GlobalGame.RestartGame(link: false);
                // The condition also acts: each check taps the start or confirm button if one is
                // shown, until the email login is offered.
                game.Host.RunUntil(() =>
                {
                    if ((game.Host.Find("startBT") ?? game.Host.Find(Tr("sdkOK"))) is { } onwards)
                        game.Host.Tap(onwards);
                    return game.Host.Find("Email") is not null;
                });
                game.Host.Tap("Email");
                Assert.NotNull(game.Host.Find("addressInput"));
                // With 0 random inputs, only the monkey's own way back from the login panel into
                // the game is put to the test.
                Assert.Equal("", string.Join('\n', new Monkey(game, seed: 1).Run(inputs: 0)));
            }
        );

    [Fact]
    public void ThePlayerLeavesATimeSkipReportByItsButtonAndNotItsMask() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var report = GlobalController.fastTimeRewardUI;
                report.Build(new RewardInfo { diamond = 300, passLayer = 2 });
                var player = new Newcomer(game);
                // Allows up to six answers, each followed by half a second, and stops as soon as
                // the report closes. A report that ignores the button fails below and does not
                // loop forever.
                for (var answers = 0; answers < 6 && report.Active; answers++, game.Host.Advance(0.5f))
                    player.Answer(leave: true);
                Assert.False(report.Active);
            }
        );
}

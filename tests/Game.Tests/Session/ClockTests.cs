/*
 * Moves the device's clock against the server's and checks what the game may still do while the
 * server is away. With a clock put back, a running game plays on and holds its operations until
 * the server gives the time. With a clock that is wrong at the start, the game stays shut. Each
 * test first stops the server, then shifts the clock, and later starts the server and compares the
 * stored player with the one on the screen or on the server.
 */
namespace Tarnby.Game.Tests;

/// <summary>The device's clock set by hand, while the game runs or before it starts.</summary>
public class ClockTests
{
    [Fact]
    public void OperationsAfterAClockPutBackWaitForTheServersTimeWhileTheGamePlaysOn() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                // The level before the upgrade. The stored one has to stay at it as long as the
                // operation is held back.
                var level = Store.minerMe.LevelNew;
                game.StopServer();
                game.Host.Clock.Shift(TimeSpan.FromHours(-1));
                GlobalGame.UpgradeMiner(Store.minerMe, 1);
                game.Host.Advance(10);
                // Ten seconds have passed, so the upgrade is waiting and not merely slow. Neither
                // a screen nor the loading display may cover the game meanwhile.
                Assert.Equal(level, game.Stored.Miners[0].LevelNew);
                Assert.True(GameManager.isPlaying);
                Assert.False(GlobalController.IsShowUI() || GlobalLoading.isLoading());

                game.StartServer();
                // Nothing is tapped again: the upgrade made while the server was away has to be
                // carried out by itself.
                game.Host.RunUntil(() => game.Stored.Miners[0].LevelNew > level, 30);
                game.Sync();
                Assert.Equal(game.Stored, game.Server.Players.Find(Consts.Pid));
                Assert.Empty(game.ServerLog);
            }
        );

    [Fact]
    public void BackFromAwayAfterAClockPutBackTheGamePlaysOnWhileItsCheckWaitsForTheServer() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                game.StopServer();
                game.Host.Clock.Shift(TimeSpan.FromHours(-2));
                // After half an hour away the clock is still an hour and a half behind, so the
                // check on returning cannot settle the time without the server.
                game.StayAway(TimeSpan.FromMinutes(30));
                game.Host.Advance(10);
                Assert.True(GameManager.isPlaying);
                Assert.False(GlobalLoading.isLoading());

                game.StartServer();
                // Ends when the server's time has arrived. Only after that do the sync and the
                // comparisons mean anything.
                game.Host.RunUntil(() => !Api.WaitsForTime, 30);
                game.Sync();
                Assert.Equal(game.Stored, game.Server.Players.Find(Consts.Pid));
                Assert.Empty(game.StoreDifferences());
                Assert.Empty(game.ServerLog);
            }
        );

    [Fact]
    public void WithoutTheServerAMovedClockKeepsTheGameShutUntilTheServerIsBack()
    {
        using var device = new Device();
        // Leaves a synced game on the device and gives its level, so the next launch has something
        // to lose.
        var level = device.LaunchSynced(Save.MidGame);
        device.Launch(game =>
        {
            game.StopServer();
            game.Host.Clock.Shift(TimeSpan.FromHours(3));
            game.TapThroughTitle();
            game.Host.RunUntil(() => game.Host.Texts.Contains(Tr("ConnectError")), 30);
            // The error must leave the game closed but not stuck in loading, since the login
            // further down is made in this same launch.
            Assert.False(GlobalGame.isPlaying || GlobalLoading.isLoading());

            game.StartServer();
            game.LogIn();
            // The three hours by which the clock was moved must not have changed the level.
            Assert.Equal(level, Store.minerMe.LevelNew);
            Assert.Empty(game.StoreDifferences());
        });
    }
}

namespace Tarnby.Game.Tests;

/// <summary>The game server out of reach, late, or answering nonsense, while a player plays on.</summary>
public class ServerFaultTests
{
    [Fact]
    public void EveryBrokenAnswerLeavesTheGamePlayingAndNothingIsLost() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                using var proxy = new FaultyProxy(Consts.HostPort, game.Server.Certificate);
                Consts.InitHostPort(proxy.Url);
                (Fault Fault, bool Offline)[] cases =
                [
                    (Fault.Garbage, true),
                    (Fault.WrongMessage, true),
                    (Fault.Truncated, true),
                    (Fault.ServerError, false),
                    (Fault.WrongJson, false),
                    (Fault.Gateway, false),
                ];
                foreach (var (fault, offline) in cases)
                {
                    proxy.Fault = fault;
                    var level = Store.minerMe.LevelNew;
                    var answered = proxy.Requests;
                    GlobalGame.UpgradeMiner(Store.minerMe, 1);
                    game.Host.RunUntil(() => proxy.Requests > answered + 1, 30);

                    Assert.Equal((fault, level + 1), (fault, Store.minerMe.LevelNew));
                    Assert.Equal((fault, offline), (fault, VelNetworkStatus.offlineStatus));
                    AssertStillPlaying(game);

                    proxy.Fault = Fault.None;
                    game.Host.RunUntil(() => !VelNetworkStatus.offlineStatus, 30);
                    game.Sync();
                    Assert.Equal(level + 1, game.Server.Players.Find(Consts.Pid)!.Miners[0].LevelNew);
                }
                Assert.Empty(game.ServerLog);
            }
        );

    [Fact]
    public void AServerThatGoesAwayAndComesBackGetsEveryOperationOnce() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var level = Store.minerMe.LevelNew;
                game.StopServer();
                for (var i = 0; i < 3; i++)
                {
                    GlobalGame.UpgradeMiner(Store.minerMe, 1);
                    game.Host.Advance(3);
                }
                Assert.True(VelNetworkStatus.offlineStatus);
                Assert.InRange(VelNetworkStatus.offlineCount, 3, 20);
                AssertStillPlaying(game);

                game.StartServer();
                game.Sync();
                Assert.Equal(level + 3, game.Server.Players.Find(Consts.Pid)!.Miners[0].LevelNew);
                Assert.Equal(game.Stored, game.Server.Players.Find(Consts.Pid));
                Assert.Empty(game.ServerLog);
            }
        );

    [Fact]
    public void AServerTooSlowForTheLoginLetsTheGameStartOfflineAndCatchUp()
    {
        using var device = new Device();
        var level = device.LaunchSynced(Save.MidGame);
        device.Launch(game =>
        {
            game.TapThroughTitle();
            game.Host.WaitFor(() => Consts.HostPort != "");
            using var proxy = new FaultyProxy(Consts.HostPort, game.Server.Certificate) { Fault = Fault.Slow };
            Consts.InitHostPort(proxy.Url);
            game.Host.WaitFor(() => GameManager.isPlaying);
            proxy.Fault = Fault.None;

            Assert.NotEqual(0, proxy.Requests);
            Assert.DoesNotContain(game.Host.Logged, line => line.Message.StartsWith("使用", StringComparison.Ordinal));
            Assert.Equal(level, Store.minerMe.LevelNew);
            AssertStillPlaying(game);
            GlobalGame.UpgradeMiner(Store.minerMe, 1);
            game.Sync();
            Assert.Equal(game.Stored, game.Server.Players.Find(Consts.Pid));
            Assert.Equal(level + 1, game.Server.Players.Find(Consts.Pid)!.Miners[0].LevelNew);
        });
    }

    private static void AssertStillPlaying(TestGame game)
    {
        game.Idle();
        Assert.True(GameManager.isPlaying && GlobalController.isLoad);
        Assert.False(GlobalController.IsShowUI() || GlobalLoading.isLoading());
        Assert.Empty(game.Host.Exceptions);
    }
}

using ErrorCode = Tarnby.Backend.Consts.ErrorCode;

namespace Tarnby.Game.Tests;

public class RecoveryTests
{
    [Fact]
    public void EachFatalCodeRestartsWithItsTipAndThenTheGamePlaysOn() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var restart = Tr("NeedRestartGame");
                (ErrorCode Code, string Tip, bool DropsLocalData, bool ShowsLogin)[] cases =
                [
                    (ErrorCode.UpdatePlayerDataFail, $"{restart}--4", false, true),
                    (ErrorCode.NotifyHandlerNotRegistered, $"{restart}--6", false, true),
                    (ErrorCode.AuthFail, $"{restart}-3", false, false),
                    (ErrorCode.LoggedOnAnotherDevice, $"{restart}\n{Tr("RelogonTip")}", true, false),
                    (ErrorCode.TimeChanged, Tr("RecoverTip", -9), true, false),
                    (ErrorCode.DropOpLogBegin, Tr("RecoverTip", 100), true, false),
                    (ErrorCode.ClientTimestampErr, Tr("RecoverTip", 10002), true, false),
                    (ErrorCode.ClientCfgVersionErr, Tr("NeedUpdateClientTip"), true, false),
                    (ErrorCode.CachedTooMuchOpLog, $"{restart}\n{Tr("NeedNetwork")}", false, false),
                ];
                foreach (var (code, tip, dropsLocalData, showsLogin) in cases)
                {
                    var level = Store.minerMe.LevelNew;
                    Assert.False(game.Host.HasQuit);
                    ForegroundHandler.EnQueueError((int)code, "");
                    game.Host.RunUntil(() => !GlobalController.isLoad);

                    Assert.Contains(tip, game.Host.Texts);
                    Assert.Equal(dropsLocalData, DataService.DB.GetPlayer(Consts.Pid) is null);
                    Assert.Equal(showsLogin, game.Host.Texts.Contains(Tr("sdkLoginGuest")));
                    game.LogIn();
                    Assert.Equal(level, Store.minerMe.LevelNew);
                    AssertPlaysOn(game);
                }
                Assert.True(game.Host.HasQuit);
            }
        );

    [Fact]
    public void OtherCodesLeaveTheGameRunning() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var screen = GameManager.mainUINow;
                // A good answer that came in the same frame would hide the error. With the server away, and the game
                // aware of it, none can come: the upload thread has handled its last answer before its first failure.
                game.StopServer();
                Api.QueueSyncOperation();
                game.Host.RunUntil(() => VelNetworkStatus.offlineStatus, seconds: 120);
                VelNetworkStatus.offlineStatus = false;
                foreach (var code in (int[])[-1, -2, -7, -8, -11, 99])
                    ForegroundHandler.EnQueueError(code, "odd");
                ForegroundHandler.EnQueueError((int)ErrorCode.HttpError, "");
                game.Host.Frame();
                Assert.Contains("$99 $odd", game.Errors);
                Assert.True(VelNetworkStatus.offlineStatus);
                game.StartServer();

                var account = game.Server.Accounts.CreateUser();
                Assert.True(game.Server.Accounts.MovePlayer(Consts.Pid, account));
                AssertPlaysOn(game);
                // The switch and the good answer come back from the upload thread, as late as a loaded machine makes them.
                game.Host.WaitFor(() => VelSDK.Account == account && !VelNetworkStatus.offlineStatus);
                Assert.Equal((account, account, false), (VelSDK.Account, Consts.Uid, VelSDK.IsGuest));
                Assert.Same(screen, GameManager.mainUINow);
                Assert.DoesNotContain(game.Host.Logged, line => line.Message.Contains(VelSDK.Token));
            }
        );

    [Fact]
    public void AScriptErrorRestartsFromTheLastStoredOperation() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                game.RunLua("require('handlers').UseMagicCave = function(player) player.diamond = 0; error('bug') end");
                GlobalGame.GotoCave(null);
                game.Host.RunUntil(() => game.Host.Texts.Contains(Tr("RecoverTip", -2)));
                game.Host.Logged.Clear();
                game.LogIn();
                Assert.Equal((2, false), (User.Event, GlobalGame.isCave));
                Assert.InRange(User.Diamond, 5000, 6000);
                AssertPlaysOn(game);
            }
        );

    [Fact]
    public void ARestartInTheMiddleOfAJumpOrOfFastTimeLeavesNothingBehind() =>
        TestGame.Play(
            Save.Late,
            game =>
            {
                Assert.True(GameManager.UseJumpPoints(check: false));
                RestartAndLogIn();
                var frame = GameManager.battleManager!.frameLogic;
                game.Host.Advance(1);
                Assert.True(GameManager.battleManager.frameLogic > frame);

                var reward = new RewardInfo
                {
                    diamond = 1000,
                    caveCount = 8,
                    jumpPoint = 8,
                };
                (GlobalGame.skillReward, GlobalGame.skillRewardLast, GlobalGame.isSkillStart) = (reward, new(), true);
                GameManager.DoSkillFastTime(reward);
                game.Host.Advance(1);
                RestartAndLogIn();
                Assert.Equal(User.Diamond + GameManager.DiamondValueOffset(), GameManager.DiamondValueAll());
                game.Host.Advance(5);
                Assert.Empty(game.StoreDifferences());

                void RestartAndLogIn()
                {
                    GlobalGame.RestartGame(link: false);
                    game.LogIn();
                }
            }
        );

    private static void AssertPlaysOn(TestGame game)
    {
        var level = Store.minerMe.LevelNew;
        GlobalGame.UpgradeMiner(Store.minerMe, 1);
        game.Sync();
        Assert.Equal(level + 1, game.Server.Players.Find(Consts.Pid)!.Miners[0].LevelNew);
    }
}

using static Tarnby.Game.GlobalController;

namespace Tarnby.Game.Tests;

public class QuitTests
{
    public enum Way
    {
        Dialog,

        // What closing the window does.
        Window,
    }

    [Theory]
    [InlineData(Way.Dialog, true)]
    [InlineData(Way.Window, true)]
    [InlineData(Way.Dialog, false)]
    public void AQuitKeepsWhatTheCrewHasDug(Way way, bool online)
    {
        using var device = new Device();
        // Only plain values come back out of a launch.
        (long Gold, int Power, long Diamonds, int Pieces) shown = default;
        var settlements = 0;
        device.Launch(game =>
        {
            game.LogIn(Save.MidGame);
            if (!online)
                game.StopServer();
            var cave = GameManager.battleManager!.battleManagerCave;
            game.Host.RunUntil(() => cave.resourceCountAll >= 10 && cave.resourceClient.resourceGold.value > 0, 120);
            shown = Shown();
            Quit(game, way);
            // The mine stood still, and nothing counts twice.
            Assert.Equal(shown, Shown());
            settlements = game.Stored.SettleTimes;
            // Whichever device logs in next finds it all on the server.
            if (online)
                Assert.Equal(game.Stored, game.Server.Players.Find(Consts.Pid));
        });
        device.Launch(game =>
        {
            game.LogIn();
            Assert.Equal(settlements, game.Stored.SettleTimes);
            Assert.Equal(shown, Plain(User.CoinValue, User.Diamond));
        });

        static (long, int, long, int) Shown() => Plain(GameManager.GoldValueAll(), GameManager.DiamondValueAll());

        static (long, int, long, int) Plain(ValuePower gold, long diamonds) =>
            (gold.value, gold.power, diamonds, User.ChestOpened);
    }

    [Fact]
    public void LeavingABossFightGivesItUpAndSaysSo()
    {
        using var device = new Device();
        var layer = 0;
        device.Launch(game =>
        {
            game.LogIn(Save.MidGame, player => (player.Layer, player.PieceNum) = (10, 6));
            layer = User.LayerAll();
            GameManager.StartCave(CaveType.CaveBattle, 1);
            game.Host.RunUntil(() => GameManager.battleManager!.caveType == CaveType.CaveBattle);
            game.Host.Press(Key.Back);
            Assert.Contains(Tr("QuitFightTip"), game.Host.Texts);
            game.Host.Tap("quitBT");
            game.Host.RunUntil(() => game.Host.HasQuit, 1);
        });
        device.Launch(game =>
        {
            game.LogIn();
            Assert.Equal(
                (CaveType.CaveNormal, layer, 0),
                (GameManager.battleManager!.caveType, User.LayerAll(), User.ChestOpened)
            );
            Assert.Empty(game.StoreDifferences());
        });
    }

    [Fact]
    public void AQuitWaitsForTheRulesLessThanTwoSecondsAndOnTheTitleNotAtAll()
    {
        using var device = new Device();
        device.Launch(game =>
        {
            Stage.Quit();
            game.Host.Frame();
            Assert.True(game.Host.HasQuit);
        });
        device.Launch(game =>
        {
            game.LogIn(Save.MidGame);
            game.Host.RunUntil(() => GameManager.battleManager!.battleManagerCave.resourceCountAll > 0, 120);
            game.Host.WaitsForBackground = false;
            // Of the two seconds that a quit may take, three quarters of a second are left for the program to end.
            using (game.HoldRules())
            {
                Stage.Quit();
                game.Host.Advance(1.15f);
                Assert.False(game.Host.HasQuit);
                game.Host.Advance(0.2f);
                Assert.True(game.Host.HasQuit);
            }
        });
    }

    [Fact]
    public void AQuitTappedInTheDialogSaysAtOnceThatItSavesAndCannotBeTakenBack()
    {
        using var device = new Device();
        device.Launch(game =>
        {
            game.LogIn(Save.MidGame);
            game.Host.WaitsForBackground = false;
            using (game.HoldRules())
            {
                game.Host.Press(Key.Back);
                var question = game.Host.Texts.ToList();
                game.Host.Tap("quitBT");
                Assert.Contains(Tr("QuitSaving"), game.Host.Texts);
                Assert.Equal([false, false], DialogButtons().Select(button => button.Interactable));

                // Neither the back key nor a tap beside the dialog closes it while the quit waits.
                game.Host.Press(Key.Back);
                game.Host.Tap(new System.Numerics.Vector2(0, 600));
                Assert.Contains(Tr("QuitSaving"), game.Host.Texts);
                Assert.DoesNotContain(Tr("QuitSaving"), question);
            }
            game.Host.RunUntil(() => game.Host.HasQuit, 2);
        });

        static IEnumerable<Button> DialogButtons() =>
            Stage.Ui.FindAll<Button>().Where(button => button.Name is "quitBT" or "cancelBT");
    }

    public enum Exit
    {
        Link,
        GuestLeave,
    }

    [Theory]
    [InlineData(Exit.Link)]
    [InlineData(Exit.GuestLeave)]
    public void AWayOutOfTheAccountCentreBooksAndSendsWhatTheCrewHasDug(Exit exit)
    {
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var player = Consts.Pid;
                var cave = GameManager.battleManager!.battleManagerCave;
                game.Host.RunUntil(
                    () => cave.resourceCountAll >= 10 && cave.resourceClient.resourceGold.value > 0,
                    120
                );
                var (gold, diamonds) = (GameManager.GoldValueAll(), GameManager.DiamondValueAll());

                VelSDK.ShowAccount(_ => { });
                if (exit == Exit.Link)
                    game.Host.Tap("linkBT");
                else
                {
                    game.Host.Tap("logoutBT");
                    game.Host.Tap(Tr("sdkOK"));
                }
                game.Host.WaitFor(() => game.Host.Find("startBT") is not null);

                var kept = game.Server.Players.Find(player)!;
                Assert.Equal(
                    (gold.value, gold.power, diamonds, User.ChestOpened),
                    (kept.GoldValue, kept.GoldPower, kept.Diamond, kept.PieceNum)
                );
            }
        );
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFatalErrorDuringAWayOutKeepsItsOwnRestartAndTip(bool online)
    {
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                // Offline the way out ends at once, in the same frame as the error's turn comes.
                if (!online)
                {
                    game.StopServer();
                    Api.QueueSyncOperation();
                    game.Host.WaitFor(() => VelNetworkStatus.offlineStatus);
                }
                var tip = $"{Tr("NeedRestartGame")}\n{Tr("RelogonTip")}";
                VelSDK.ExitGame();
                ForegroundHandler.EnQueueError((int)Consts.ErrorCode.LoggedOnAnotherDevice, "");
                game.Host.WaitFor(() => game.Host.Texts.Contains(tip));
                // The way out's own wait ends later, and must not restart the session over the tip.
                game.Host.Advance((float)Stage.QuitPatience.TotalSeconds + 1);
                Assert.Contains(tip, game.Host.Texts);
            }
        );
    }

    [Fact]
    public void MinimisingBooksWhatTheCrewHasDug()
    {
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var cave = GameManager.battleManager!.battleManagerCave;
                game.Host.RunUntil(() => cave.resourceCountAll > 0, 120);
                var settlements = game.Stored.SettleTimes;
                Stage.SetPaused(true);
                // A minimised window draws no frame: what the worker stores now is all that a kill would leave.
                for (var waits = 0; waits < 250 && game.Stored.SettleTimes == settlements; waits++)
                    Thread.Sleep(20);
                Assert.Equal(settlements + 1, game.Stored.SettleTimes);
                Stage.SetPaused(false);
            }
        );
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NothingIsDugWhileAWayOutWaits(bool quits)
    {
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var battle = GameManager.battleManager!;
                game.Host.RunUntil(() => battle.battleManagerCave.resourceCountAll > 0, 120);
                game.Host.WaitsForBackground = false;
                using (game.HoldRules())
                {
                    if (quits)
                        Stage.Quit();
                    else
                        VelSDK.ExitGame();
                    var frame = battle.frameLogic;
                    game.Host.Advance(1.5f);
                    Assert.Equal((frame, 0), (battle.frameLogic, battle.battleManagerCave.resourceCountAll));
                }
                game.Host.WaitsForBackground = true;
                game.Host.WaitFor(() => quits ? game.Host.HasQuit : game.Host.Find("startBT") is not null);
            }
        );
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMagicCaveEventOutlastsTheSessionThatDrewIt(bool quits)
    {
        using var device = new Device();
        (int Event, int Quality, int Entries) drawn = default;
        device.Launch(game =>
        {
            game.LogIn(Save.MidGame);
            GlobalGame.GotoCave(null);
            game.Idle();
            var stored = game.Stored;
            drawn = (stored.MagicCaveEventType, stored.MagicCaveQuality, User.Event);
            Assert.NotEqual(0, drawn.Event);
            // Otherwise the program ends as a killed one does: the drawing is stored, and nothing else happens.
            if (quits)
                Quit(game, Way.Dialog);
        });
        device.Launch(game =>
        {
            game.LogIn();
            var stored = game.Stored;
            Assert.Equal(drawn, (stored.MagicCaveEventType, stored.MagicCaveQuality, User.Event));
            Assert.True(caveEnterUI.Active && GlobalGame.isCave);
            game.Host.RunUntil(() => game.Host.Find("option0") is not null);
            game.Host.Tap("option0");
            game.Idle();
            Assert.True(game.Stored.SeqId > stored.SeqId);
            Assert.DoesNotContain("选择矿洞失败", game.Errors);
        });
    }

    private static void Quit(TestGame game, Way way)
    {
        if (way == Way.Dialog)
        {
            game.Host.Press(Key.Back);
            game.Host.Tap("quitBT");
        }
        else
            Stage.Quit();
        game.Host.RunUntil(() => game.Host.HasQuit, 1);
    }
}

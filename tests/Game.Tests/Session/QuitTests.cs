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
    public void AQuitWaitsForTheRulesTwoSecondsAtMostAndOnTheTitleNotAtAll()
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
            using (game.HoldRules())
            {
                Stage.Quit();
                game.Host.Advance(1.9f);
                Assert.False(game.Host.HasQuit);
                game.Host.Advance(0.2f);
                Assert.True(game.Host.HasQuit);
            }
        });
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

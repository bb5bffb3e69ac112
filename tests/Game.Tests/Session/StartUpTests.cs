/*
 * Takes a device through whole starts of the game: a new guest's opening, resuming with and
 * without the server, and logins that must fail. Each Launch is one run of the game on the
 * device's folder, so what one run leaves behind is what the next one starts from. PlayUntil
 * stands in for the player, and AssertLoginFails checks both the tip shown and that nothing was
 * left half started. One theory apart from these parses the server info alone.
 */
namespace Tarnby.Game.Tests;

public class StartUpTests
{
    [Fact]
    public void ANewGuestPlaysTheOpeningAndFindsItAllAgainOnlineAndOffline()
    {
        using var device = new Device();
        // Carries the stored player from one launch to the next; each launch that resumes is
        // compared with the one before it.
        Protocol.Player? left = null;
        device.Launch(game =>
        {
            game.LogIn();
            Assert.Equal(ProgressType.Awake, GameManager.GuideProgressNow());
            PlayUntil(game, () => Store.IsGuideProgressFinish(ProgressType.Deeper) && Store.miners.Count > 0);

            Assert.True(GlobalEnum.MinerLevel(Store.minerMe) > 1);
            Assert.Empty(game.StoreDifferences());
            Assert.Empty(game.Errors);
            // The server is looked at only after a sync, as operations may still wait on the
            // device.
            game.Sync();
            Assert.Empty(game.ServerLog);
            Assert.Equal(2, game.Server.Players.Find(Consts.Pid)!.Layer);
            left = game.Stored;
        });

        device.Launch(game =>
        {
            game.LogIn();
            AssertResumed(left!);
            left = game.Stored;
        });

        device.Launch(game =>
        {
            game.StopServer();
            game.LogIn();
            AssertResumed(left!);
            // Taken after the login, so that only operations made while playing offline count; the
            // wait below needs at least three more.
            var settled = game.Stored.SeqId;
            PlayUntil(game, () => game.Stored.SeqId > settled + 2 && VelNetworkStatus.offlineStatus);

            game.StartServer();
            // The game plays on while the server catches up, so the server has to reach this
            // number or pass it, not equal it.
            var played = game.Stored.SeqId;
            PlayUntil(game, () => game.Server.Players.Find(Consts.Pid)!.SeqId >= played);
            game.Idle();
            Assert.False(VelNetworkStatus.offlineStatus);
            Assert.Empty(game.ServerLog);
        });

        // The depth of 2 is where the first launch ended, as its check of the server's player
        // shows.
        static void AssertResumed(Protocol.Player left)
        {
            Assert.Equal((2, left.Diamond), (User.LayerAll(), User.Diamond));
            Assert.Equal(left.Miners[0].LevelNew, Store.minerMe.LevelNew);
            Assert.Equal(2, GameManager.battleManager!.minerList.Count);
            Assert.Equal(ProgressType.None, GameManager.GuideProgressNow());
        }
    }

    [Fact]
    public void ScriptsThatDoNotLoadFailTheLoginAndSaySo()
    {
        using var device = new Device();
        // A good login first puts the scripts on the device, so that there is a loader to spoil;
        // Single fails if there is not exactly one.
        device.Launch(game => game.LogIn(Save.MidGame));
        var loader = Directory.GetFiles(device.DataDirectory, "loader.lua.out", SearchOption.AllDirectories).Single();
        File.WriteAllText(loader, "error('broken')");

        device.Launch(game =>
        {
            // With the server away, the login has only the spoiled loader to go on.
            game.StopServer();
            game.TapThroughTitle();
            AssertLoginFails(game, Tr("RulesLoadFail"));
        });
    }

    [Fact]
    public void WithoutAnyScriptsTheLoginFailsAndCanBeTriedAgain()
    {
        using var device = new Device();
        device.Launch(game =>
        {
            game.TapThroughTitle();
            // The server goes away only once loading has begun, so the login fails midway rather
            // than at the title.
            game.Host.RunUntil(() => GlobalLoading.isLoading());
            game.StopServer();
            AssertLoginFails(game, "FailNoLua");

            game.StartServer();
            game.LogIn();
            Assert.Equal(1, User.LayerAll());
        });
    }

    [Fact]
    public void ABannedPlayerIsStoppedAtTheTitleUntilTheBanIsOver() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                Api.ForbiddenUserLogin();
                GlobalGame.RestartGame(link: false);
                game.TapThroughTitle();
                // The tip's argument is left empty because only the start of the shown text is
                // compared.
                AssertLoginFails(game, Tr("CheatBanTip", ""));

                // Moves the clock instead of waiting; the ban has to be over within these six
                // minutes.
                game.Host.Clock.Advance(TimeSpan.FromMinutes(6));
                game.LogIn();
            }
        );

    /// <summary>
    /// A port written as 443.0 must come out as 443, and an answer with another code than 0, or
    /// without data, gives no endpoint.
    /// </summary>
    [Theory]
    [InlineData("""{"code":0,"data":{"address":"mine.test","port":443.0}}""", "https://mine.test:443")]
    [InlineData("""{"code":1,"data":{"address":"mine.test","port":443}}""", null)]
    [InlineData("""{"code":0}""", null)]
    public void TheServerInfoNamesTheEndpoint(string answer, string? endpoint) =>
        Assert.Equal(endpoint, GlobalGame.EndpointIn(Json.Parse(answer)));

    private static void AssertLoginFails(TestGame game, string tip)
    {
        game.Host.RunUntil(() => game.Host.Texts.Any(text => text.StartsWith(tip, StringComparison.Ordinal)), 90);
        Assert.False(GlobalGame.isPlaying || GlobalController.isLoad || GlobalLoading.isLoading());
    }

    /// <summary>Does what the guide asks, spends what comes in, and fights whenever it can.</summary>
    private static void PlayUntil(TestGame game, Func<bool> done)
    {
        game.Host.FrameSeconds = 0.05f;
        // The condition is tested before each round and half a second of play follows it, with 900
        // seconds of game time as the limit.
        for (var deadline = Time.Running + 900; !done(); game.Host.Advance(0.5f))
        {
            Assert.True(
                Time.Running < deadline,
                $"Stuck on layer {User.LayerAll()} at {GameManager.GuideProgressNow()}"
            );
            game.ReadDialogue();
            GlobalController.minerHireUI.Active = false;
            GameManager.FinishGuideProgress(ProgressType.Skill, false);
            if (
                Store.IsGuideProgressFinish(ProgressType.UpgradeSelf)
                || GameManager.GuideProgressNow() == ProgressType.UpgradeSelf
            )
                GlobalGame.UpgradeMiner(Store.minerMe, 1);
            // The && binds first: either more than five chests are opened and a miner is there, or
            // the guide itself asks for the battle.
            if (User.ChestOpened > 5 && Store.miners.Count > 0 || GameManager.GuideProgressNow() == ProgressType.Battle)
            {
                GameManager.FinishGuideProgress(ProgressType.Battle, true);
                GameManager.StartCave(CaveType.CaveBattle, 1);
            }
        }
    }
}

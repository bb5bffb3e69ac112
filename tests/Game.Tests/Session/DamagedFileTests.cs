/*
 * Each test plays a save on one simulated device until it is synced, spoils files in the device's
 * data directory, and launches again on that same directory to see what survives. The damage falls
 * between two launches, and what was taken from the earlier launch, such as the leader's level or
 * the spoiled text, is what the later one is held against.
 */
namespace Tarnby.Game.Tests;

/// <summary>The game's files spoiled between two runs, as a full disk, a crash or a curious user leave them.</summary>
public class DamagedFileTests
{
    [Fact]
    public void DamagedScriptsAreFetchedAgainAndADamagedDatabaseGivesWayToTheServersCopy()
    {
        using var device = new Device();
        var level = device.LaunchSynced(Save.MidGame);
        var folder = device.DataDirectory;
        Action[] damages =
        [
            () =>
            {
                // Scripts and database are spoiled together, so one launch has to recover from
                // both; the altered schema gets a launch of its own.
                Damage.SpoilScripts(folder);
                Damage.CutDatabase(folder);
            },
            () => Damage.AlterSchema(folder),
        ];
        foreach (var damage in damages)
        {
            damage();
            device.Launch(game =>
            {
                game.LogIn();
                Assert.Contains(game.Errors, line => line.StartsWith("数据库错误", StringComparison.Ordinal));
                Assert.Equal(level, Store.minerMe.LevelNew);
                Assert.Empty(game.StoreDifferences());
                GlobalGame.UpgradeMiner(Store.minerMe, 1);
                game.Sync();
                // The level is read back from the server after the upgrade, so the second round
                // fails if the game returns with a copy from before it.
                level = game.Server.Players.Find(Consts.Pid)!.Miners[0].LevelNew;
                Assert.Equal(game.Stored, game.Server.Players.Find(Consts.Pid));
            });
        }
    }

    [Fact]
    public void DamagedPreferencesGiveWayToTheCopyFromBeforeTheirLastChange()
    {
        using var device = new Device();
        var level = device.LaunchSynced(Save.MidGame);
        var damaged = Damage.CutPreferences(device.DataDirectory);
        device.Launch(game =>
        {
            game.LogIn();
            Assert.Equal(level, Store.minerMe.LevelNew);
            Assert.DoesNotContain(Tr("PrefsLostTip"), game.Host.Texts);
        });
        // The spoiled file is kept, not overwritten. Single throws unless exactly one file was set
        // aside.
        Assert.Equal(damaged, File.ReadAllText(Damage.SetAside(device.DataDirectory).Single()));
    }

    [Fact]
    public void WhenNoCopyOfThePreferencesCanBeReadTheGameSaysThatTheGuestIsGone()
    {
        using var device = new Device();
        device.LaunchSynced(Save.MidGame);
        var damaged = Damage.CutPreferences(device.DataDirectory, andTheCopy: true);
        device.Launch(game =>
        {
            // The tip is awaited before the login, so the player learns of the loss first.
            game.Host.RunUntil(() => game.Host.Texts.Contains(Tr("PrefsLostTip")));
            game.LogIn();
            Assert.Equal(ProgressType.Awake, GameManager.GuideProgressNow());
        });
        Assert.Equal(damaged, File.ReadAllText(Damage.SetAside(device.DataDirectory).Single()));
    }
}

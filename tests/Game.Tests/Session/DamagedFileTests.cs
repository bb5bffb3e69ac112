using Microsoft.Data.Sqlite;

namespace Tarnby.Game.Tests;

/// <summary>The game's files spoiled between two runs, as a full disk, a crash or a curious user leave them.</summary>
public class DamagedFileTests
{
    [Fact]
    public void DamagedScriptsAreFetchedAgainAndADamagedDatabaseGivesWayToTheServersCopy()
    {
        using var device = new Device();
        var level = device.LaunchSynced(Save.MidGame);
        var file = Path.Combine(device.DataDirectory, "logic_data", "fh.db");
        var scripts = Path.GetDirectoryName(
            Directory.GetFiles(device.DataDirectory, "loader.lua.out", SearchOption.AllDirectories).Single()
        )!;
        Action[] damages =
        [
            () =>
            {
                File.WriteAllText(Path.Combine(scripts, "loader.lua.out"), "error('damaged')");
                File.Delete(Path.Combine(scripts, "chests.lua.out"));
                File.WriteAllBytes(file, File.ReadAllBytes(file)[..(int)(new FileInfo(file).Length / 2)]);
            },
            () => WrongSchema(file),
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
                level = game.Server.Players.Find(Consts.Pid)!.Miners[0].LevelNew;
                Assert.Equal(game.Stored, game.Server.Players.Find(Consts.Pid));
            });
        }
    }

    [Fact]
    public void DamagedPreferencesAreSetAsideAndTheGameSaysSo()
    {
        using var device = new Device();
        device.LaunchSynced(Save.MidGame);
        var file = Path.Combine(device.DataDirectory, "preferences.json");
        var damaged = File.ReadAllText(file)[..40];
        File.WriteAllText(file, damaged);
        device.Launch(game =>
        {
            game.Host.RunUntil(() => game.Host.Texts.Contains(Tr("PrefsSetAsideTip")));
            game.LogIn();
            Assert.Equal(ProgressType.Awake, GameManager.GuideProgressNow());
        });
        Assert.Equal(damaged, File.ReadAllText(Directory.GetFiles(device.DataDirectory, "*.damaged-*").Single()));
    }

    /// <summary>A sound database whose player table has other columns than the game's.</summary>
    private static void WrongSchema(string file)
    {
        File.Delete(file);
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var create = db.CreateCommand();
        create.CommandText = "create table PlayerV1 (Id integer primary key, Uid text, Data text)";
        create.ExecuteNonQuery();
    }
}

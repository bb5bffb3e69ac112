using Microsoft.Data.Sqlite;

namespace Tarnby.Harness;

/// <summary>The game's files in a device's data folder, spoiled as a full disk, a crash or a curious user leave them.</summary>
public static class Damage
{
    public static string Database(string device) => Path.Combine(device, "logic_data", "fh.db");

    public static string Preferences(string device) => Path.Combine(device, "preferences.json");

    /// <summary>The folder of the installed rule scripts.</summary>
    public static string Scripts(string device) =>
        Path.GetDirectoryName(Directory.GetFiles(device, "loader.lua.out", SearchOption.AllDirectories).Single())!;

    /// <summary>The loader fails as it runs, and a module is gone.</summary>
    public static void SpoilScripts(string device)
    {
        var scripts = Scripts(device);
        File.WriteAllText(Path.Combine(scripts, "loader.lua.out"), SpoiledLoader);
        File.Delete(Path.Combine(scripts, "chests.lua.out"));
    }

    public const string SpoiledLoader = "error('damaged')";

    /// <summary>The database's second half is lost.</summary>
    public static void CutDatabase(string device)
    {
        var file = Database(device);
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..(int)(new FileInfo(file).Length / 2)]);
    }

    /// <summary>A sound database whose player table has other columns than the game's.</summary>
    public static void AlterSchema(string device)
    {
        var file = Database(device);
        File.Delete(file);
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var create = db.CreateCommand();
        create.CommandText = "create table PlayerV1 (Id integer primary key, Uid text, Data text)";
        create.ExecuteNonQuery();
    }

    /// <summary>The copy of the preferences from before their last change.</summary>
    public static string PreviousPreferences(string device) => Path.Combine(device, "preferences.previous.json");

    /// <returns>What the preferences file holds now: its first few characters.</returns>
    /// <param name="andTheCopy">The copy from before the last change is cut as well.</param>
    public static string CutPreferences(string device, bool andTheCopy = false)
    {
        var file = Preferences(device);
        var damaged = File.ReadAllText(file)[..40];
        File.WriteAllText(file, damaged);
        if (andTheCopy)
            File.WriteAllText(PreviousPreferences(device), damaged);
        return damaged;
    }

    /// <summary>The copies of damaged preferences that the game has set aside.</summary>
    public static string[] SetAside(string device) => Directory.GetFiles(device, "*.damaged-*");
}

using Microsoft.Data.Sqlite;
using Player = Tarnby.Protocol.Player;

namespace Tarnby.Harness;

/// <summary>The player that a game has stored in its data folder, read from outside while the game runs.</summary>
public static class StoredPlayer
{
    public static Player? In(string dataDirectory)
    {
        var file = Path.Combine(dataDirectory, "logic_data", "fh.db");
        try
        {
            using var database = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            database.Open();
            using var query = new SqliteCommand("select Data from PlayerV1", database);
            return query.ExecuteScalar() is byte[] snapshot ? Player.Parser.ParseFrom(snapshot) : null;
        }
        catch (SqliteException)
        {
            // The game has not made its database yet.
            return null;
        }
    }
}

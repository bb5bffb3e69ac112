using Microsoft.Data.Sqlite;
using Tarnby.Engine;
using Tarnby.Storage;

namespace Tarnby.Backend;

/// <summary>
/// The device's database: for each zone and player, the latest snapshot and the operations that the server has not
/// stored yet. Any thread may call it. When SQLite fails, the file is deleted, error -11 is queued and the operation
/// returns nothing; the next one starts a fresh file.
/// </summary>
public sealed partial class DataService
{
    public const string DBName = "fh.db";

    readonly Lock gate = new();
    Database? connection;
    bool wasDeleted;

    DataService() { }

    public static DataService DB { get; } = new();

    static string filePath => Path.Combine(Stage.Platform.DataDirectory, "logic_data", DBName);

    static uint? startedIn;

    /// <summary>
    /// The zone of the rows. A running backend keeps the one it started in: a zone chosen meanwhile applies from the
    /// next start, and the operations that still end this session belong to the zone whose server receives them.
    /// </summary>
    static uint Zone => startedIn ?? Consts.Client.ZoneId;

    internal static void KeepZone(bool running) => startedIn = running ? Consts.Client.ZoneId : null;

    public void Close()
    {
        lock (gate)
        {
            connection?.Dispose();
            connection = null;
        }
    }

    T? Run<T>(Func<Database, T> operation)
    {
        lock (gate)
        {
            try
            {
                return operation(connection ?? Open());
            }
            catch (SqliteException e)
            {
                OnError(e.SqliteErrorCode);
                Log.Error(e.ToString());
                return default;
            }
        }
    }

    T? RunInTransaction<T>(Func<Database, T> operation) => Run(db => db.Transaction(() => operation(db)));

    Database Open()
    {
        OwnerOnly.Folder(Path.GetDirectoryName(filePath)!);
        var db = connection = new Database(filePath);
        Log.Info("Final DB PATH: " + filePath);
        CreateDb(db);

        // Without its id the device would count as another one at the next login, and lose what it has not uploaded.
        if (wasDeleted && Consts.LoadedDeviceId != 0)
            WriteDeviceId(db, Consts.Pid, Consts.LoadedDeviceId);
        wasDeleted = false;
        return db;
    }

    void OnError(int err)
    {
        var name = ((SqliteResult)err).ToString();
        Log.Error("数据库错误" + name);
        Close();
        try
        {
            Database.Delete(filePath);
            wasDeleted = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("数据库出错，删除文件失败" + e.Message);
        }
        ForegroundHandler.EnQueueError((int)Consts.ErrorCode.DBError, name);
    }
}

using Microsoft.Data.Sqlite;
using SQLitePCL;
using static SQLitePCL.raw;

namespace Tarnby.Storage;

/// <summary>
/// One SQLite file that any thread may use. Arguments fill the "?" placeholders in order; a failure is a
/// <see cref="SqliteException"/>. A committed transaction survives a crash or a power cut.
/// </summary>
public sealed class Database : IDisposable
{
    readonly Lock gate = new();
    readonly sqlite3 connection;
    readonly Dictionary<string, sqlite3_stmt> statements = [];
    readonly List<Action> rolledBack = [];
    long steps;

    static Database() => Batteries_V2.Init();

    /// <param name="path">The file, which only its owner may open. SQLite gives its log the same access.</param>
    public Database(string path)
    {
        const int flags = SQLITE_OPEN_READWRITE | SQLITE_OPEN_CREATE | SQLITE_OPEN_FULLMUTEX;
        MakePrivate(path);
        var opened = sqlite3_open_v2(path, out connection, flags, null);
        try
        {
            Check(opened);
            Check(sqlite3_busy_timeout(connection, 5000));
            ExecuteScript("pragma journal_mode=wal; pragma synchronous=full; pragma foreign_keys=on");
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Deletes a closed database together with its write-ahead log.</summary>
    public static void Delete(string path)
    {
        foreach (var file in LogsOf(path).Append(path))
            File.Delete(file);
    }

    static string[] LogsOf(string path) => [path + "-wal", path + "-shm"];

    static void MakePrivate(string path)
    {
        try
        {
            if (!File.Exists(path))
                OwnerOnly.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite).Dispose();
            foreach (var file in LogsOf(path).Prepend(path))
                OwnerOnly.Close(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Then SQLite cannot open it either, and says why in its own terms.
        }
    }

    /// <summary>
    /// The steps that SQLite's engine has taken for the queries so far: it grows with the rows that they read, sorted
    /// or skipped, whatever the machine's speed.
    /// </summary>
    public long Steps => Interlocked.Read(ref steps);

    /// <summary>Runs several statements that take no arguments.</summary>
    public void ExecuteScript(string sql)
    {
        lock (gate)
            Check(sqlite3_exec(connection, sql));
    }

    /// <returns>The number of rows changed.</returns>
    public int Execute(string sql, params ReadOnlySpan<object?> args)
    {
        lock (gate)
        {
            Query(sql, _ => 0, args);
            return sqlite3_changes(connection);
        }
    }

    /// <returns>The id of the new row.</returns>
    public long Insert(string sql, params ReadOnlySpan<object?> args)
    {
        lock (gate)
        {
            Execute(sql, args);
            return sqlite3_last_insert_rowid(connection);
        }
    }

    /// <summary>The first column of the first row; null without a row, or for NULL.</summary>
    public long? Scalar(string sql, params ReadOnlySpan<object?> args) =>
        Query(sql, row => row.IsNull(0) ? (long?)null : row.Int64(0), args).FirstOrDefault();

    /// <summary>Whether the database, or this connection's temporary tables, hold a table of that name.</summary>
    public bool HasTable(string name) =>
        Scalar(
            """
            select 1 from main.sqlite_master where type = 'table' and name = ?1
            union all select 1 from temp.sqlite_master where type = 'table' and name = ?1
            """,
            name
        )
            is not null;

    public List<T> Query<T>(string sql, Func<Row, T> read, params ReadOnlySpan<object?> args)
    {
        lock (gate)
        {
            var statement = Prepare(sql);
            try
            {
                for (var i = 0; i < args.Length; i++)
                    Check(Bind(statement, i + 1, args[i]));
                List<T> rows = [];
                while (Check(sqlite3_step(statement)) == SQLITE_ROW)
                    rows.Add(read(new Row(statement)));
                return rows;
            }
            finally
            {
                steps += sqlite3_stmt_status(statement, SQLITE_STMTSTATUS_VM_STEP, 1);
                sqlite3_reset(statement);
                sqlite3_clear_bindings(statement);
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> whole or not at all. Inside another transaction it joins that one.</summary>
    public T Transaction<T>(Func<T> work)
    {
        lock (gate)
        {
            if (InTransaction)
                return work();
            Execute("begin immediate");
            var committed = false;
            try
            {
                var result = work();
                Execute("commit");
                committed = true;
                return result;
            }
            finally
            {
                if (InTransaction)
                    sqlite3_exec(connection, "rollback");
                var undo = rolledBack.ToArray();
                rolledBack.Clear();
                if (!committed)
                    Undo(undo);
            }
        }
    }

    // Every one, though one fails.
    static void Undo(Action[] undo)
    {
        List<Exception> failed = [];
        foreach (var action in undo)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failed.Add(e);
            }
        }
        if (failed.Count > 0)
            throw new AggregateException("Undoing what a rolled back transaction had done failed.", failed);
    }

    /// <summary>
    /// Runs <paramref name="undo"/> once the transaction in progress is rolled back, with the database as it was
    /// before; a commit forgets it. Outside a transaction there is nothing to roll back.
    /// </summary>
    public void WhenRolledBack(Action undo)
    {
        lock (gate)
            if (InTransaction)
                rolledBack.Add(undo);
    }

    public void Transaction(Action work) =>
        Transaction(() =>
        {
            work();
            return 0;
        });

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var statement in statements.Values)
                statement.Dispose();
            statements.Clear();
            connection.Dispose();
        }
    }

    bool InTransaction => sqlite3_get_autocommit(connection) == 0;

    sqlite3_stmt Prepare(string sql)
    {
        if (statements.TryGetValue(sql, out var statement))
            return statement;
        Check(sqlite3_prepare_v2(connection, sql, out statement));
        return statements[sql] = statement;
    }

    static int Bind(sqlite3_stmt statement, int index, object? value) =>
        value switch
        {
            null => sqlite3_bind_null(statement, index),
            bool flag => sqlite3_bind_int(statement, index, flag ? 1 : 0),
            int number => sqlite3_bind_int(statement, index, number),
            uint number => sqlite3_bind_int64(statement, index, number),
            long number => sqlite3_bind_int64(statement, index, number),
            string text => sqlite3_bind_text(statement, index, text),
            byte[] bytes => sqlite3_bind_blob(statement, index, bytes),
            _ => throw new ArgumentException($"A {value.GetType().Name} cannot be stored.", nameof(value)),
        };

    int Check(int result)
    {
        SqliteException.ThrowExceptionForRC(result, connection);
        return result;
    }
}

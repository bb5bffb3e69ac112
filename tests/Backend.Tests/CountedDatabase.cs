using Tarnby.Server;
using Tarnby.Storage;

namespace Tarnby.Backend.Tests;

/// <summary>
/// A server's database in a folder of its own, for the counts that the accounts keep beside their rows: opened as the
/// server opens it, and opened again after another writer changed rows without the counts.
/// </summary>
internal sealed class CountedDatabase : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tarnby-").FullName;

    public CountedDatabase() => Db = new Database(PathOfFile);

    public Database Db { get; private set; }

    private string PathOfFile => Path.Combine(root, "server.db");

    /// <summary>The accounts of the database, as a server with these limits and this clock opens them.</summary>
    public Accounts Accounts(TimeProvider clock, ServerLimits limits) =>
        new(Db, new ServerOptions(root) { Time = clock, Limits = limits });

    /// <summary>Closes the database, lets another writer run the statement, and opens the file again.</summary>
    public void ReopenAfter(string statement)
    {
        Db.Dispose();
        using (var other = new Database(PathOfFile))
            other.Execute(statement);
        Db = new Database(PathOfFile);
    }

    public void Dispose()
    {
        Db.Dispose();
        Directory.Delete(root, recursive: true);
    }
}

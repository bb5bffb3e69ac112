using System.Text;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Tarnby.Storage;
using Tarnby.Update;

namespace Tarnby.Server;

/// <summary>
/// The update server. Whenever the rules folder has changed, its modules become a new version. Old versions are kept,
/// so that operations made offline with one of them can still be replayed.
/// </summary>
/// <remarks>
/// The folder is read only when it has changed, and the version list is made then, once for every caller: each reading
/// hashes every module inside a transaction, which holds up every other use of the database meanwhile.
/// </remarks>
sealed class ScriptReleases : IDisposable
{
    public const string Extension = ".lua.out";

    const string VersionFile = "codeversion" + Extension;

    // Where the folder cannot be watched, it is looked at again at most this often.
    static readonly TimeSpan UnwatchedCheck = TimeSpan.FromSeconds(2);

    readonly Database db;
    readonly ServerOptions options;
    readonly Lock publishing = new();
    readonly FileSystemWatcher? watcher;
    volatile bool changed = true;
    volatile Published? current;
    long readAt;
    int folderReads;

    /// <param name="List">The version list, with every version up to <paramref name="Version"/>.</param>
    sealed record Published(uint Version, string List);

    public ScriptReleases(Database database, ServerOptions serverOptions)
    {
        (db, options) = (database, serverOptions);
        db.ExecuteScript(
            """
            create table if not exists script_versions (
                version integer primary key autoincrement,
                released_at integer not null);
            create table if not exists script_files (
                version integer not null references script_versions(version),
                name text not null,
                md5 text not null,
                content blob not null,
                primary key (version, name));
            """
        );
        watcher = Watch(options.RulesDirectory);
    }

    /// <summary>How often the rules folder has been read and hashed.</summary>
    internal int FolderReads => Volatile.Read(ref folderReads);

    public void Map(IEndpointRouteBuilder routes)
    {
        var updates = routes.MapGroup("/luaupdate/{module}");
        updates.MapGet("/version", () => Current().List);
        updates.MapGet(
            "/{version}/update",
            (uint version) => Exchange.BytesOrNotFound(Exists(version) ? FileList(version).ToByteArray() : null)
        );
        updates.MapGet(
            "/{version}/{**name}",
            (uint version, string name) => Exchange.BytesOrNotFound(File(version, name))
        );
    }

    /// <returns>The version that holds the rules folder as it is now.</returns>
    public uint Latest() => Current().Version;

    public bool Exists(uint version) => db.Scalar("select 1 from script_versions where version = ?", version) == 1;

    public byte[]? File(uint version, string name) =>
        db.Query("select content from script_files where version = ? and name = ?", row => row.Bytes(0), version, name)
            .FirstOrDefault();

    public void Dispose() => watcher?.Dispose();

    FileSystemWatcher? Watch(string folder)
    {
        try
        {
            var watching = new FileSystemWatcher(folder)
            {
                NotifyFilter =
                    NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            FileSystemEventHandler seen = (_, _) => changed = true;
            watching.Changed += seen;
            watching.Created += seen;
            watching.Deleted += seen;
            watching.Renamed += (_, _) => changed = true;
            // Events were lost, so anything may have changed.
            watching.Error += (_, _) => changed = true;
            watching.EnableRaisingEvents = true;
            return watching;
        }
        catch (Exception e) when (e is ArgumentException or IOException or PlatformNotSupportedException)
        {
            options.Log($"The rules folder is not watched, so it is looked at every {UnwatchedCheck.TotalSeconds} s.");
            return null;
        }
    }

    Published Current()
    {
        if (current is { } known && !HasChanged())
            return known;
        lock (publishing)
        {
            if (current is { } published && !HasChanged())
                return published;
            // Cleared before the folder is read, so that a change made while it is read is read again next time.
            changed = false;
            Interlocked.Exchange(ref readAt, options.Time.GetTimestamp());
            try
            {
                var version = Publish();
                return current = new(version, VersionList());
            }
            catch
            {
                changed = true;
                throw;
            }
        }
    }

    bool HasChanged() =>
        changed || watcher is null && options.Time.GetElapsedTime(Interlocked.Read(ref readAt)) > UnwatchedCheck;

    uint Publish()
    {
        Interlocked.Increment(ref folderReads);
        var modules = Directory
            .GetFiles(options.RulesDirectory, "*.lua")
            .ToDictionary(path => Path.GetFileNameWithoutExtension(path) + Extension, System.IO.File.ReadAllBytes);
        modules.Remove(VersionFile);
        return db.Transaction(() =>
        {
            var latest = (uint?)db.Scalar("select max(version) from script_versions");
            return latest is { } version && Holds(version, modules) ? version : Release(modules);
        });
    }

    // Every version suits every client ("0"), and none forces an update.
    string VersionList() =>
        string.Concat(
            db.Query(
                "select version, released_at from script_versions order by version",
                row => $"{row.Int64(0)},0,{row.Int64(1)},false\n"
            )
        );

    UpdateInfos FileList(uint version) =>
        new()
        {
            Files =
            {
                db.Query(
                    "select name, md5 from script_files where version = ? order by name",
                    row => new FileItem { Name = row.Text(0), Md5 = row.Text(1) },
                    version
                ),
            },
        };

    bool Holds(uint version, Dictionary<string, byte[]> modules) =>
        FileList(version)
            .Files.Where(file => file.Name != VersionFile)
            .Select(file => (file.Name, file.Md5))
            .ToHashSet()
            .SetEquals(modules.Select(module => (module.Key, Exchange.Md5(module.Value))));

    uint Release(Dictionary<string, byte[]> files)
    {
        var now = options.Time.GetUtcNow().ToUnixTimeSeconds();
        var version = (uint)db.Insert("insert into script_versions (released_at) values (?)", now);
        files[VersionFile] = Encoding.UTF8.GetBytes($"config.version={version}");
        foreach (var (name, content) in files)
            db.Execute("insert into script_files values (?, ?, ?, ?)", version, name, Exchange.Md5(content), content);
        return version;
    }
}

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
sealed class ScriptReleases
{
    public const string Extension = ".lua.out";

    const string VersionFile = "codeversion" + Extension;

    readonly Database db;
    readonly ServerOptions options;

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
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        var updates = routes.MapGroup("/luaupdate/{module}");
        updates.MapGet("/version", VersionList);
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
    public uint Publish()
    {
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

    public bool Exists(uint version) => db.Scalar("select 1 from script_versions where version = ?", version) == 1;

    public byte[]? File(uint version, string name) =>
        db.Query("select content from script_files where version = ? and name = ?", row => row.Bytes(0), version, name)
            .FirstOrDefault();

    // Every version suits every client ("0"), and none forces an update.
    string VersionList()
    {
        Publish();
        return string.Concat(
            db.Query(
                "select version, released_at from script_versions order by version",
                row => $"{row.Int64(0)},0,{row.Int64(1)},false\n"
            )
        );
    }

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

using System.Globalization;
using System.Text;
using Tarnby.Engine;
using Tarnby.Storage;
using Tarnby.Update;

namespace Tarnby.Backend;

/// <summary>The installed rule scripts of the active zone, and the temporary copy in which an update is put together.</summary>
public static partial class ScriptManager
{
    const string VersionPrefix = "config.version=";

    /// <param name="persistentDataPath">Empty for the game's data folder.</param>
    public static string GetLuaScriptPath(bool create = true, string persistentDataPath = "") =>
        ZoneFolder(persistentDataPath is "" ? Stage.Platform.DataDirectory : persistentDataPath, "lua", create);

    public static string GetLuaScriptTmpPath(bool create = true) =>
        ZoneFolder(Stage.Platform.DataDirectory, "tmplua", create);

    /// <summary>Where the installed scripts wait while an update puts the new ones in their place.</summary>
    public static string GetLuaScriptAsidePath() => ZoneFolder(Stage.Platform.DataDirectory, "oldlua", create: false);

    /// <summary>0 when no scripts are installed.</summary>
    public static uint GetLocalLuaVersion()
    {
        var text = Encoding.UTF8.GetString(
            Files.TryRead(GetLuaScriptPath(create: false) + "/codeversion.lua.out") ?? []
        );
        return ParseVersion(text[Math.Min(VersionPrefix.Length, text.Length)..]) ?? 0;
    }

    public static bool NeedUpdate(FileItem file) =>
        Files.Inside(GetLuaScriptPath(), file.Name) is not { } path
        || !File.Exists(path)
        || Digest.BuildFileMd5(path) != file.Md5;

    public static void BeginUpdate()
    {
        var temporary = GetLuaScriptTmpPath(create: false);
        DeleteFolder(temporary);
        DirectoryCopy(GetLuaScriptPath(), temporary, copySubDirs: true);
    }

    /// <summary>
    /// Swaps the new scripts in by renaming folders, so that a process that dies on the way leaves one whole set:
    /// the old one set aside, which <see cref="RestoreInterruptedUpdate"/> puts back, or the new one in place.
    /// </summary>
    public static void FinishUpdate()
    {
        var (installed, aside) = (GetLuaScriptPath(create: false), GetLuaScriptAsidePath());
        DeleteFolder(aside);
        if (Directory.Exists(installed))
        {
            OwnerOnly.Folder(Path.GetDirectoryName(aside)!);
            Directory.Move(installed, aside);
        }
        Directory.Move(GetLuaScriptTmpPath(create: false), installed);
        DeleteFolder(aside);
    }

    /// <summary>Puts back the scripts of an update that ended between its two renames.</summary>
    public static void RestoreInterruptedUpdate()
    {
        var (installed, aside) = (GetLuaScriptPath(create: false), GetLuaScriptAsidePath());
        if (!Directory.Exists(installed) && Directory.Exists(aside))
            Directory.Move(aside, installed);
    }

    /// <summary>Deletes the installed scripts.</summary>
    public static void Clear() => DeleteFolder(GetLuaScriptPath(create: false));

    public static void DirectoryCopy(string source, string destination, bool copySubDirs)
    {
        var folder = new DirectoryInfo(source);
        if (!folder.Exists)
            throw new DirectoryNotFoundException("Source directory does not exist or could not be found: " + source);
        OwnerOnly.Folder(destination);
        foreach (var file in folder.GetFiles())
            file.CopyTo(Path.Combine(destination, file.Name));
        foreach (var subfolder in copySubDirs ? folder.GetDirectories() : [])
            DirectoryCopy(subfolder.FullName, Path.Combine(destination, subfolder.Name), copySubDirs);
    }

    /// <summary>The module names of the installed self-tests: "x_test.lua", or "x_test.lua.out" as a server publishes it.</summary>
    public static List<string> GetTestScripts()
    {
        var folder = GetLuaScriptPath();
        return
        [
            .. Directory
                .GetFiles(folder, "*_test.lua*", SearchOption.AllDirectories)
                .Select(path => Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '.'))
                .Where(name => name.Split('.') is [.., "lua"] or [.., "lua", "out"])
                .Select(name => name[..name.LastIndexOf(".lua", StringComparison.Ordinal)])
                .Distinct()
                .Order(StringComparer.Ordinal),
        ];
    }

    static uint? ParseVersion(string text) => uint.TryParse(text, CultureInfo.InvariantCulture, out var v) ? v : null;

    static string ZoneFolder(string dataPath, string kind, bool create)
    {
        var path = $"{dataPath}/{kind}/{Consts.Client.ZoneName}";
        if (create)
            OwnerOnly.Folder(path);
        return path;
    }

    static void DeleteFolder(string path)
    {
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
    }
}

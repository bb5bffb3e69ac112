using System.Collections.Concurrent;

namespace Tarnby.Engine;

/// <summary>
/// The packaged content, by asset path ("Prefabs/gold", "CSV/unit"). Each asset is loaded once and kept; a path
/// that holds none gives null. Any thread may load, which is how a preload stays off the main thread.
/// </summary>
public static partial class Assets
{
    private static readonly string[] TextExtensions = [".csv", ".json", ".txt"];
    private static readonly ConcurrentDictionary<string, Sprite?> sprites = new();

    public static string Root { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static Sprite? Sprite(string path) =>
        sprites.GetOrAdd(path, static path => Find("art", path, ".svg") is { } file ? SvgFile.Load(path, file) : null);

    /// <summary>Parses every picture on a spare thread, so that no frame stalls on one that is new.</summary>
    public static void PrepareArt() =>
        new Thread(() =>
        {
            foreach (var path in List("art", ".svg"))
                Log.Guard(() => Sprite(path)?.Prepare?.Invoke());
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.Lowest,
        }.Start();

    public static string? Text(string path) =>
        TextExtensions.Select(extension => Find("", path, extension)).FirstOrDefault(file => file is not null)
            is { } found
            ? File.ReadAllText(found)
            : null;

    /// <summary>The paths of all assets in one folder of the content, in order.</summary>
    public static IEnumerable<string> List(string folder, string extension)
    {
        var root = Path.Combine(Root, folder);
        return Directory
            .EnumerateFiles(root, "*" + extension, SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(root, file)[..^extension.Length].Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
    }

    private static string? Find(string folder, string path, string extension) =>
        Path.Combine(Root, folder, path + extension) is var file && File.Exists(file) ? file : null;
}

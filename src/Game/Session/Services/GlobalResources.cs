using System.Collections;

namespace Tarnby.Game;

/// <summary>Loads the game's assets once, off the main thread, so that play never waits for storage.</summary>
public static partial class GlobalResources
{
    /// <summary>Assets that are there without a preload.</summary>
    public static readonly Dictionary<string, object?> resourcesStatic = [];

    private static readonly Dictionary<string, object?> resources = [];
    private static readonly Dictionary<string, Task<object?>> requests = [];

    public static bool IsInit { get; private set; }

    /// <summary>From 0 to 1.</summary>
    public static float resourcesLoadProgress { get; private set; }

    private static Node resourcesObj => Resident.In(Stage.Services, ref field);

    /// <param name="callback">Runs at once if everything is loaded already.</param>
    public static void Loading(Action callback)
    {
        if (IsInit)
            callback();
        else
            resourcesObj.StartRoutine(Preload(callback));
    }

    public static Sprite? resourceForKey(string path) => resourceForKey<Sprite>(path);

    /// <summary>Null where a path holds nothing of this kind. Only a path that was never requested is an error.</summary>
    public static T? resourceForKey<T>(string path)
        where T : class =>
        resources.TryGetValue(path, out var asset) || resourcesStatic.TryGetValue(path, out asset)
            ? asset as T
            : Log.Error<T?>("资源未找到: " + path, null);

    public static void addRequestForKey(string? path)
    {
        if (!string.IsNullOrEmpty(path) && !requests.ContainsKey(path))
            requests[path] = LoadInBackground(path);
    }

    public static void addRequestForFont(string fontName, string subNames)
    {
        foreach (var character in subNames)
            addRequestForKey(fontName + character);
    }

    private static IEnumerator Preload(Action callback)
    {
        Log.Info($"开始读取资源{Time.Running:F2}");
        foreach (var path in Paths())
            addRequestForKey(path);
        while ((resourcesLoadProgress = requests.Values.Count(load => load.IsCompleted) / (float)requests.Count) < 1)
            yield return null;

        foreach (var (path, load) in requests)
        {
            // A damaged asset is no reason to keep the player out.
            if (load.Exception is { } damage)
                Log.Exception(damage);
            resources[path] = load.IsCompletedSuccessfully ? load.Result : null;
        }
        Log.Info($"所有资源读取完毕{Time.Running:F2}");
        IsInit = true;
        callback();
    }

    private static Task<object?> LoadInBackground(string path)
    {
        var work = BackgroundWork.Begin();
        var load = Task.Run(() =>
            Assets.Sprite(path) ?? Assets.Figure(path) ?? Assets.Particles(path) ?? (object?)Assets.Audio(path)
        );
        load.ContinueWith(_ => work.Dispose(), TaskScheduler.Default);
        return load;
    }
}

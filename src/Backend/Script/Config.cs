namespace Tarnby.Backend;

/// <summary>The rule scripts' tuning, copied once for each interpreter so that frames never wait for the scripts.</summary>
public static class Config
{
    // Built and dropped only under the script host's lock.
    static volatile ClassConfig? _instance;

    /// <summary>The version of the running scripts, or 0.</summary>
    internal static uint Version => (uint)(GetInstance()?.version ?? 0);

    /// <summary>Null while no scripts run, or when they have no table <c>config</c>.</summary>
    public static ClassConfig? GetInstance()
    {
        if (_instance is { } cached)
            return cached;
        if (!LuaEnvManager.IsInited())
            return null;
        lock (LuaEnvManager.Lock)
            return _instance ??= LuaEnvManager.ReadConfig();
    }

    internal static void Destroy() => _instance = null;
}

/// <summary>A script function that computes a tuning value.</summary>
public interface ClassFunc;

/// <summary>A place for such a function and its results by argument.</summary>
public sealed class ConfigFuncWithCache
{
    public ClassFunc? _Func;
    public readonly Dictionary<string, double> cache = [];

    public static ConfigFuncWithCache Instance { get; } = new();
}

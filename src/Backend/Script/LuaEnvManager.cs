using Tarnby.Engine;
using Tarnby.Protocol;
using Tarnby.Scripting;

namespace Tarnby.Backend;

/// <summary>The device's one interpreter, running the installed rule scripts.</summary>
public static class LuaEnvManager
{
    internal const string NotInited = "Lua未初始化，不能调用任何接口, 请检查网络是否正常";

    /// <summary>Held for every use of the interpreter, and by the worker for a whole operation.</summary>
    internal static readonly Lock Lock = new();

    /// <summary>The scripts' <c>UserError</c>.</summary>
    internal static readonly Error ErrorInLua = new();

    const string Extension = ".lua.out";

    static volatile RuleScripts? luaenv;

    /// <summary>Makes <see cref="Init"/> run the scripts' self-tests first, in an interpreter of their own.</summary>
    public static bool RunTest { get; set; }

    /// <summary>Null unless the scripts have loaded.</summary>
    internal static RuleScripts? Scripts { get; private set; }

    /// <summary>Whether an interpreter exists, even one whose scripts failed to load.</summary>
    public static bool IsInited() => luaenv is not null;

    /// <summary>Null when the scripts offer no list.</summary>
    public static List<string>? getSensitiveWords()
    {
        lock (Lock)
            return Scripts?.Defines("GetSensitiveWords") == true ? Scripts.GetSensitiveWords() : null;
    }

    /// <inheritdoc cref="LuaEnv.CollectedHeapBytes"/>
    public static long CollectedHeapBytes()
    {
        lock (Lock)
            return luaenv?.Lua.CollectedHeapBytes() ?? 0;
    }

    /// <summary>Swaps in newly installed scripts, once the running operation has ended, and reloads the player.</summary>
    public static void ReInitLuaEnv()
    {
        lock (Lock)
        {
            Destroy();
            Init();
            InitUserDataFromDb();
        }
    }

    internal static void InitUserDataFromDb() =>
        LoadPlayer(
            UserData.StoredPlayer() ?? throw new InvalidOperationException($"Player {Consts.Pid} is not stored.")
        );

    /// <exception cref="LuaException">The scripts do not load.</exception>
    internal static void Init()
    {
        lock (Lock)
        {
            if (RunTest)
                RunSelfTest();
            luaenv = CreateInterpreter();
            Load(luaenv);
            Scripts = luaenv;
        }
    }

    internal static void Destroy()
    {
        lock (Lock)
        {
            Config.Destroy();
            Logger.DisposeCurrent();
            Scripts = null;
            if (luaenv is null)
                return;
            // The interpreter holds every handle to a script function itself, so the first attempt succeeds.
            Log.Info("第1次尝试");
            luaenv.Dispose();
            luaenv = null;
        }
    }

    internal static void LoadPlayer(Player player)
    {
        lock (Lock)
        {
            Running.Init(0);
            Running.Deserialize(player);
        }
    }

    internal static void serializePlayerData(Player player)
    {
        lock (Lock)
            Running.Serialize(player);
    }

    /// <summary>For a caller that holds the lock.</summary>
    internal static ClassConfig? ReadConfig()
    {
        try
        {
            return luaenv?.Lua.ReadTable<ClassConfig>("config");
        }
        catch (LuaException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    static RuleScripts Running => Scripts ?? throw new InvalidOperationException(NotInited);

    static RuleScripts CreateInterpreter()
    {
        var folder = ScriptManager.GetLuaScriptPath();
        return new RuleScripts(
            module => Files.TryRead(Files.Inside(folder, module + Extension)),
            ErrorInLua,
            isServer: false,
            path: $"{folder}/?{Extension};",
            limits: Consts.RuleLimits
        );
    }

    static void Load(RuleScripts scripts, params IEnumerable<string> furtherModules)
    {
        scripts.Load(furtherModules);
        scripts.Lua.SetGlobal("Logger", Logger.GetLogger());
    }

    static void RunSelfTest()
    {
        using var scripts = CreateInterpreter();
        Load(scripts, ScriptManager.GetTestScripts());
        scripts.RunSelfTest(new LuaTestSup(Log.Info, Stage.Platform.Quit), ServerTime.GetServerTime());
    }
}

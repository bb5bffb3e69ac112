using System.IO.Hashing;
using Google.Protobuf;
using Tarnby.Protocol;

namespace Tarnby.Scripting;

/// <summary>
/// An interpreter running the game rules, and the host's side of their contract. Device and server both go through
/// it, so that a replay sees what the original run saw. For one thread at a time.
/// </summary>
public sealed class RuleScripts : IDisposable
{
    private static readonly string[] EntryPoints =
    [
        "dispatch",
        "serialize",
        "deserialize",
        "init",
        "GetSensitiveWords",
    ];

    private readonly Dictionary<string, ScriptFunction> functions = [];

    /// <summary>Prepares the interpreter. No script runs before <see cref="Load"/>.</summary>
    /// <param name="moduleSource">The bytes of a module by its name, or null.</param>
    /// <param name="userError">Where the rules leave a refusal; a record of its own when omitted.</param>
    /// <param name="isServer">The global <c>IsServer</c>.</param>
    /// <param name="path">The global <c>path</c>, which is for the scripts' own use.</param>
    /// <param name="limits">What each call may take; the defaults when omitted.</param>
    public RuleScripts(
        Func<string, byte[]?> moduleSource,
        Error? userError = null,
        bool isServer = false,
        string path = "",
        ScriptLimits? limits = null
    )
    {
        Lua = new(limits);
        UserError = userError ?? new Error();
        Lua.SetGlobal("path", path);
        Lua.SetGlobal("UserError", UserError);
        Lua.SetGlobal("msgIDHandlerMap", Protocol.Files.Gs.msgIDHandlerMap);
        Lua.SetGlobal("IsServer", isServer);
        Lua.AddLoader(moduleSource);
    }

    public LuaEnv Lua { get; }

    /// <summary>The outcome of the last <see cref="Dispatch"/>.</summary>
    public Error UserError { get; }

    /// <summary>A module source over a flat folder: module <c>a.b</c> is the file "a.b" plus the extension.</summary>
    public static Func<string, byte[]?> Folder(string folder, string extension) =>
        module =>
        {
            try
            {
                return File.ReadAllBytes(Path.Join(folder, module + extension));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        };

    /// <summary>One CRC-32 over the generators' states, in the order of their types.</summary>
    public static uint Checksum(IEnumerable<RandomEntry> randoms)
    {
        var crc = new Crc32();
        foreach (var entry in randoms.OrderBy(entry => entry.Type))
            crc.Append(entry.State.Span);
        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>Requires the module <c>loader</c>, then any further ones, and binds the functions they define.</summary>
    public void Load(params IEnumerable<string> furtherModules)
    {
        Lua.DoString("require 'loader'");
        foreach (var module in furtherModules)
            Lua.DoString("require((...))", "chunk", module);

        ReleaseFunctions();
        foreach (var name in EntryPoints)
            if (Lua.GetFunction(name) is { } function)
                functions[name] = function;
    }

    /// <summary>Whether the loaded scripts define that one of the five functions. Calling another is a script error.</summary>
    public bool Defines(string function) => functions.ContainsKey(function);

    /// <summary>Sets <c>nowTimestamp</c> and <c>nowTimestampMs</c>, which are nil until then.</summary>
    public void SetTime(long nowMs)
    {
        Lua.SetGlobal("nowTimestamp", nowMs / 1000);
        Lua.SetGlobal("nowTimestampMs", nowMs);
    }

    /// <summary>Runs one operation at the given server time. A refusal shows in <see cref="UserError"/>.</summary>
    /// <returns>The operation's checksum, or 0 when it was refused.</returns>
    public uint Dispatch(int msgId, IMessage req, IMessage resp, long nowMs)
    {
        SetTime(nowMs);
        UserError.Code = 0;
        var randoms = Function("dispatch").Call<IEnumerable<RandomEntry>>(msgId, req, resp);
        return UserError.Code == 0
            ? Checksum(randoms ?? throw new LuaException("dispatch returned no random states"))
            : 0;
    }

    /// <summary>Fills <paramref name="player"/>, or a new record, with the current state and returns it.</summary>
    public Player Serialize(Player? player = null)
    {
        player ??= new Player();
        Function("serialize").Call(player);
        return player;
    }

    public void Deserialize(Player player) => Function("deserialize").Call(player);

    public void Init(ulong seed) => Function("init").Call(seed);

    public List<string> GetSensitiveWords() => Function("GetSensitiveWords").Call<List<string>>() ?? [];

    /// <summary>Resets the state, calls <c>TestSerialize</c>, then every global whose name starts with "Test".</summary>
    public void RunSelfTest(LuaTestSup support, long nowMs)
    {
        SetTime(nowMs);
        Init(0);
        Lua.DoString("TestSerialize(...)", "chunk", support);
        foreach (var name in Lua.GlobalNames().Where(name => name.StartsWith("Test", StringComparison.Ordinal)))
        {
            support.Log($"Run test: {name}");
            using var test = Lua.GetFunction(name);
            if (test is null)
                support.Log(name, "is not a function");
            else
                test.Call(support);
        }
    }

    /// <inheritdoc cref="LuaEnv.Dispose"/>
    public void Dispose()
    {
        ReleaseFunctions();
        Lua.Dispose();
    }

    private ScriptFunction Function(string name) =>
        functions.GetValueOrDefault(name) ?? throw new LuaException($"the scripts define no function '{name}'");

    private void ReleaseFunctions()
    {
        foreach (var function in functions.Values)
            function.Dispose();
        functions.Clear();
    }
}

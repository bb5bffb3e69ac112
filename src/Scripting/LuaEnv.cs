using System.Text;
using KeraLua;

namespace Tarnby.Scripting;

/// <summary>
/// One Lua 5.4 interpreter that knows the schema and the support library. Any number can exist, each used by one
/// thread at a time. Tables are read and written raw, so no script code runs outside a protected call.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    /// <summary>
    /// Lua sees a few bytes where a handle keeps a whole player record alive. Charging each call as if it had
    /// allocated this much keeps the collector running, and dropped records from piling up.
    /// </summary>
    private const int KilobytesChargedPerCall = 32;

    /// <summary>
    /// Rule scripts come from a download, so they get the language and the libraries that compute, and nothing that
    /// reaches files, commands, native code, precompiled chunks or the interpreter's insides. Modules come only
    /// from the host's searcher, as source text. Returns the error handler, the function that adds a searcher and
    /// the one that installs the budget's hook.
    /// </summary>
    private const string Confine = """
        local assert, error, load, tostring, insert = assert, error, load, tostring, table.insert
        local rawget, setmetatable, type, xpcall = rawget, setmetatable, type, xpcall
        local trace, sethook, getinfo = debug.traceback, debug.sethook, debug.getinfo
        local searchers, loaded = package.searchers, package.loaded
        -- No searcher of files or native libraries: only those that the host adds.
        for i = #searchers, 1, -1 do searchers[i] = nil end
        for _, name in ipairs { "dofile", "loadfile", "load", "collectgarbage", "print", "warn", "package" } do
          _G[name] = nil
        end
        string.dump = nil
        -- The rules hand their errors on with a traceback, and that reads nothing but the stack.
        debug = { traceback = trace }
        loaded.debug, loaded.package = debug, nil

        local function add_searcher(read)
          insert(searchers, function(name)
            local source = read(name)
            if not source then return ("no script '%s'"):format(name) end
            return assert(load(source, "@" .. name, "t"))
          end)
        end
        -- The budget's hook raises from inside a hook, where no further hook runs until a protected call has
        -- caught the error. So a message handler must not run then, and a finalizer never has a hook at all.
        local spent = function() return false end
        local function handler(e)
          if spent() then return e end
          return trace(tostring(e), 2)
        end
        function _G.xpcall(f, message_handler, ...)
          return xpcall(f, function(e)
            if spent() then return e end
            return message_handler(e)
          end, ...)
        end
        function _G.setmetatable(t, meta)
          if type(meta) == "table" and rawget(meta, "__gc") ~= nil then error("scripts have no finalizers", 2) end
          return setmetatable(t, meta)
        end

        -- Once the host says that the call has spent its budget, every instruction raises, but those of the
        -- handler that adds the traceback.
        local function arm(spend, is_spent, every)
          spent = is_spent
          local function hook()
            if spend() then
              sethook(hook, "", 1)
              if getinfo(2, "f").func ~= handler then error("out of budget", 0) end
            end
          end
          sethook(hook, "", every)
        end
        return handler, add_searcher, arm
        """;

    private readonly Frame main;
    private readonly Budget budget;
    private readonly int traceback;
    private readonly int addSearcher;
    private int liveFunctions;
    private bool closed;

    /// <param name="limits">What each call may take; the defaults when omitted.</param>
    public LuaEnv(ScriptLimits? limits = null)
    {
        var lua = new Lua(openLibs: false) { Encoding = Encoding.UTF8 };
        budget = new Budget(lua, limits ?? new());
        lua.OpenBasicLibrary();
        lua.OpenPackageLibrary();
        lua.OpenStringLibrary();
        lua.OpenTableLibrary();
        lua.OpenMathLibrary();
        lua.OpenUTF8Library();
        lua.OpenDebugLibrary();
        main = new Bridge(lua, budget).Main;
        main.PushSnippet(Confine, results: 3);
        var arm = lua.Ref(LuaRegistry.Index);
        addSearcher = lua.Ref(LuaRegistry.Index);
        traceback = lua.Ref(LuaRegistry.Index);
        budget.Arm((spend, spent, every) => Call<object>(arm, [spend, spent, every]));
        lua.Unref(LuaRegistry.Index, arm);
        ScriptLibrary.Install(this);
    }

    /// <summary>How many host objects the scripts hold, or have dropped since the last collection.</summary>
    public int HeldObjects => main.Objects.Count;

    /// <summary>
    /// Texts, booleans and numbers cross by value and plain collections as table copies. Anything else is shared:
    /// the scripts see a message's fields, and the public members that one of our own classes declares.
    /// </summary>
    public void SetGlobal(string name, object? value)
    {
        using var scope = Enter();
        main.Lua.PushGlobalTable();
        main.Push(value);
        main.SetField(name);
    }

    /// <summary>The global's value, or the default when it is nil.</summary>
    public T? GetGlobal<T>(string name)
    {
        using var scope = Enter();
        return PushGlobal(name) == LuaType.Nil ? default : main.Read<T>(-1);
    }

    /// <summary>
    /// Copies a global table into a record, by the names of its public fields and properties. Sequences become
    /// lists or arrays, keyed tables dictionaries; what the table lacks keeps its initial value.
    /// </summary>
    /// <returns>Null when the global is no table.</returns>
    public T? ReadTable<T>(string name)
        where T : class
    {
        using var scope = Enter();
        return PushGlobal(name) == LuaType.Table ? main.Read<T>(-1) : null;
    }

    /// <returns>Null when the global is no function.</returns>
    public ScriptFunction? GetFunction(string name)
    {
        using var scope = Enter();
        if (PushGlobal(name) != LuaType.Function)
            return null;
        liveFunctions++;
        return new ScriptFunction(this, main.Lua.Ref(LuaRegistry.Index));
    }

    /// <summary>The bytes that the interpreter holds after a full collection, for watching memory over a long run.</summary>
    public long CollectedHeapBytes()
    {
        using var scope = Enter();
        main.Lua.GarbageCollector(LuaGC.Collect, 0);
        return 1024L * main.Lua.GarbageCollector(LuaGC.Count, 0) + main.Lua.GarbageCollector(LuaGC.Countb, 0);
    }

    /// <summary>In ordinal order.</summary>
    public List<string> GlobalNames()
    {
        using var scope = Enter();
        var names = new List<string>();
        main.Lua.PushGlobalTable();
        for (main.Lua.PushNil(); main.Lua.Next(-2); main.Lua.Pop(1))
            if (main.Lua.Type(-2) == LuaType.String)
                names.Add(main.Read<string>(-2));
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Lets <c>require</c> ask for a module's source text, which is where modules come from. On null it goes on to
    /// the loader added next, if any.
    /// </summary>
    public void AddLoader(Func<string, byte[]?> source)
    {
        var read = new NamedFunction("module source", frame => frame.Return(source(frame.Read<string>(1))));
        Call<object>(addSearcher, [read]);
    }

    /// <summary>Runs source text, which receives the arguments as <c>...</c>.</summary>
    /// <exception cref="LuaException">It does not compile, or it raised an error.</exception>
    public void DoString(string code, string chunkName = "chunk", params ReadOnlySpan<object?> arguments) =>
        DoString<object>(code, chunkName, arguments);

    /// <inheritdoc cref="DoString"/>
    /// <returns>The first result, or the default for nil.</returns>
    public T? DoString<T>(string code, string chunkName = "chunk", params ReadOnlySpan<object?> arguments)
    {
        using var scope = Enter();
        if (main.Lua.LoadBuffer(Encoding.UTF8.GetBytes(code), "=" + chunkName) != LuaStatus.OK)
            throw PendingError();
        return CallTop<T>(arguments);
    }

    /// <exception cref="InvalidOperationException">A <see cref="ScriptFunction"/> is not yet disposed.</exception>
    public void Dispose()
    {
        if (liveFunctions > 0)
            throw new InvalidOperationException($"The host still holds {liveFunctions} script function(s).");
        closed = true;
        main.Lua.Dispose();
        GC.KeepAlive(main.Bridge); // Closing calls back to release the remaining objects.
        budget.Dispose();
    }

    internal T? Call<T>(int function, ReadOnlySpan<object?> arguments)
    {
        using var scope = Enter();
        main.Lua.RawGetInteger(LuaRegistry.Index, function);
        return CallTop<T>(arguments);
    }

    internal void Release(int function)
    {
        main.Lua.Unref(LuaRegistry.Index, function);
        liveFunctions--;
    }

    private T? CallTop<T>(ReadOnlySpan<object?> arguments)
    {
        var lua = main.Lua;
        var handler = lua.GetTop();
        main.Reserve(arguments.Length);
        lua.RawGetInteger(LuaRegistry.Index, traceback);
        lua.Insert(handler);
        foreach (var argument in arguments)
            main.Push(argument);

        budget.Begin();
        var status = lua.PCall(arguments.Length, 1, handler);
        if (budget.End(outOfMemory: status == LuaStatus.ErrMem) is { } limit)
        {
            // What the call left behind must not count against the next one.
            lua.GarbageCollector(LuaGC.Collect, 0);
            throw new LuaException(
                status == LuaStatus.OK ? limit : $"{limit}: {lua.ToString(-1, callMetamethod: false)}",
                overBudget: true
            );
        }
        lua.GarbageCollector(LuaGC.Step, KilobytesChargedPerCall);
        if (status != LuaStatus.OK)
            throw PendingError();
        return lua.IsNil(-1) ? default : main.Read<T>(-1);
    }

    private LuaException PendingError() => new(main.Lua.ToString(-1, callMetamethod: false));

    private LuaType PushGlobal(string name)
    {
        main.Lua.PushGlobalTable();
        return main.GetField(name);
    }

    private StackScope Enter()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        return new StackScope(main, main.Lua.GetTop());
    }

    /// <summary>Leaves the stack as it was found, and keeps the callbacks alive until then.</summary>
    private readonly struct StackScope(Frame frame, int top) : IDisposable
    {
        public void Dispose()
        {
            frame.Lua.SetTop(top);
            GC.KeepAlive(frame.Bridge);
        }
    }
}

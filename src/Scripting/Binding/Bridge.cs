using KeraLua;

namespace Tarnby.Scripting;

/// <summary>The binding's state in one interpreter: the host functions and objects that its scripts can reach.</summary>
internal sealed class Bridge
{
    /// <summary>Lua holds only their native addresses.</summary>
    private readonly List<LuaFunction> callbacks = [];
    private readonly Dictionary<nint, Frame> coroutines = [];
    private readonly int failureMetatable;
    private readonly Budget budget;

    public Bridge(Lua lua, Budget budget)
    {
        this.budget = budget;
        Main = new Frame(lua, this);
        Objects = new ObjectTable(Main);

        // Level 1 is this function, 2 the host function, 3 the line of script that called it.
        Main.PushSnippet("local error = error; return { __close = function(failure) error(failure[1], 3) end }");
        failureMetatable = lua.Ref(LuaRegistry.Index);
    }

    public Frame Main { get; }
    public ObjectTable Objects { get; }

    /// <summary>Pushes a function whose exceptions become Lua errors.</summary>
    /// <param name="lua">The running thread.</param>
    /// <param name="body">What the function does.</param>
    /// <param name="subject">Names what failed, from the arguments that are still on the stack.</param>
    /// <param name="upvalues">How many values to pop into the closure.</param>
    public void PushFunction(Lua lua, HostFunction body, Func<Frame, string> subject, int upvalues = 0)
    {
        LuaFunction callback = state =>
        {
            var frame = state == Main.Lua.Handle ? Main : Coroutine(state);
            var armed = budget.Suspend();
            try
            {
                return body(frame);
            }
            catch (Exception e)
            {
                var problem = e is LuaException ? e.Message : $"{e.GetType().Name}: {e.Message}";
                return RaiseOnReturn(frame.Lua, $"{subject(frame)}: {problem}");
            }
            finally
            {
                budget.Resume(armed);
            }
        };
        callbacks.Add(callback);
        lua.PushCClosure(callback, upvalues);
    }

    /// <summary>KeraLua never frees its wrapper of a thread, so make one an address rather than one a call.</summary>
    private Frame Coroutine(nint state) =>
        coroutines.TryGetValue(state, out var frame) ? frame : coroutines[state] = new(Lua.FromIntPtr(state), this);

    /// <summary>
    /// A Lua error is a longjmp, which must never cross a managed frame. So the message is left on the stack as a
    /// to-be-closed value, whose <c>__close</c> raises it once the host function has returned.
    /// </summary>
    private int RaiseOnReturn(Lua lua, string message)
    {
        lua.SetTop(0);
        lua.NewTable();
        lua.PushString(message);
        lua.RawSetInteger(1, 1);
        lua.RawGetInteger(LuaRegistry.Index, failureMetatable);
        lua.SetMetaTable(1);
        lua.ToClose(1);
        return 0;
    }
}

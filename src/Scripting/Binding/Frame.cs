using KeraLua;

namespace Tarnby.Scripting;

/// <summary>Finds its arguments on the stack, pushes its results and returns their number. It may throw.</summary>
internal delegate int HostFunction(Frame frame);

/// <summary>The stack of the running Lua thread, with typed access. Nothing here can raise a Lua error.</summary>
internal readonly record struct Frame(Lua Lua, Bridge Bridge)
{
    /// <summary>Room for the temporaries of one conversion.</summary>
    private const int WorkingSlots = 8;

    public ObjectTable Objects => Bridge.Objects;

    public T Read<T>(int index) => Codec.For<T>().Read(this, index);

    public void Push<T>(T value) => Codec.For<T>().Push(this, value);

    /// <summary>Pushes a host function's only result.</summary>
    public int Return<T>(T value)
    {
        Push(value);
        return 1;
    }

    /// <summary>Pushes that field of the table on top.</summary>
    public LuaType GetField(string name)
    {
        Lua.PushString(name);
        return Lua.RawGet(-2);
    }

    /// <summary>Pops a value into that field of the table under it.</summary>
    public void SetField(string name)
    {
        Lua.PushString(name);
        Lua.Insert(-2);
        Lua.RawSet(-3);
    }

    /// <summary>Pushes what a piece of the binding's own Lua returns.</summary>
    public void PushSnippet(string code, int results = 1)
    {
        if (Lua.LoadString(code, "=binding") != LuaStatus.OK || Lua.PCall(0, results, 0) != LuaStatus.OK)
            throw new LuaException(Lua.ToString(-1, callMetamethod: false));
    }

    public void Reserve(int slots = 0)
    {
        if (!Lua.CheckStack(slots + WorkingSlots))
            throw new LuaException("stack overflow");
    }

    public LuaException Mismatch(int index, string expected)
    {
        var found = Objects.Find(Lua, index) is { } value ? Binding.NameOf(value.GetType()) : Lua.TypeName(index);
        return new LuaException($"expected {expected}, got {found}");
    }
}

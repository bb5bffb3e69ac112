using Google.Protobuf.Collections;
using KeraLua;

namespace Tarnby.Scripting;

/// <summary>A map field with number keys. As in a table, a missing key reads nil and assigning nil removes one.</summary>
internal sealed class MapBinding<TKey, TValue> : Binding
{
    /// <summary>In the order of insertion, which a replay repeats, and over a copy of the keys, so the map may change.</summary>
    private const string Pairs = """
        return function(map)
          local keys, i = map:Keys(), 0
          return function()
            repeat i = i + 1 until keys[i] == nil or map[keys[i]] ~= nil
            if keys[i] ~= nil then return keys[i], map[keys[i]] end
          end
        end
        """;

    public MapBinding()
        : base(typeof(MapField<TKey, TValue>))
    {
        Fields.Add(new("Count", f => f.Push(Self(f).Count)));
        Methods["Keys"] = f => f.Return(Self(f).Keys);
        Methods["Clear"] = f =>
        {
            Self(f).Clear();
            return 0;
        };
    }

    protected override void AddMetamethods(Frame frame)
    {
        SetFunction(frame, "__len", f => f.Return(Self(f).Count));
        frame.PushSnippet(Pairs);
        frame.SetField("__pairs");
    }

    protected override int Index(Frame frame)
    {
        if (frame.Lua.Type(2) == LuaType.String)
            return base.Index(frame);
        return Self(frame).TryGetValue(frame.Read<TKey>(2), out var value) ? frame.Return(value) : 0;
    }

    protected override int NewIndex(Frame frame)
    {
        if (frame.Lua.IsNil(3))
            Self(frame).Remove(frame.Read<TKey>(2));
        else
            Self(frame)[frame.Read<TKey>(2)] = frame.Read<TValue>(3);
        return 0;
    }

    private static MapField<TKey, TValue> Self(Frame frame) => frame.Read<MapField<TKey, TValue>>(1);
}

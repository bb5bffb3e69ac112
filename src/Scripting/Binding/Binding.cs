using System.Collections.Concurrent;
using Google.Protobuf;
using Google.Protobuf.Collections;
using KeraLua;
using static Tarnby.Scripting.QuickCalls;

namespace Tarnby.Scripting;

/// <summary>What scripts can do with the objects of one host type. Built on first use and shared by all interpreters.</summary>
internal abstract class Binding(Type type)
{
    private static readonly ConcurrentDictionary<Type, Binding> ByType = new();
    private static readonly int MembersUpvalue = Lua.UpValueIndex(1);

    protected List<Field> Fields { get; } = [];
    protected Dictionary<string, HostFunction> Methods { get; } = [];

    public static Binding For(Type type) => ByType.GetOrAdd(type, Create);

    public static bool IsSchemaType(Type type) => SchemaBinding(type) is not null;

    public static string NameOf(Type type) =>
        type.GenericTypeArguments switch
        {
            [var element] => $"list of {NameOf(element)}",
            [var key, var value] => $"map from {NameOf(key)} to {NameOf(value)}",
            _ => type.IsPrimitive || type == typeof(string) ? type.Name.ToLowerInvariant() : type.Name,
        };

    public void PushMetatable(Frame frame)
    {
        frame.Reserve();
        frame.Lua.NewTable();
        SetAccessor(frame, "__index", Index);
        SetAccessor(frame, "__newindex", NewIndex);
        SetFunction(frame, "__gc", frame.Objects.Release);
        SetFunction(frame, "__tostring", f => f.Return(f.Read<object>(1).ToString()));
        AddMetamethods(frame);

        frame.Push(NameOf(type));
        frame.SetField("__name");
        frame.Push(false);
        frame.SetField("__metatable");
    }

    protected virtual void AddMetamethods(Frame frame) { }

    protected virtual int Index(Frame frame)
    {
        if (FindField(frame) is { } field)
            field.Get(frame);
        return 1;
    }

    protected virtual int NewIndex(Frame frame)
    {
        (FindField(frame)?.Set ?? throw new LuaException("is read-only"))(frame);
        return 0;
    }

    /// <summary>Puts a function into the table on top.</summary>
    protected void SetFunction(Frame frame, string name, HostFunction body)
    {
        frame.Bridge.PushFunction(frame.Lua, body, f => $"{Owner(f)}.{name}");
        frame.SetField(name);
    }

    private static Binding Create(Type type) =>
        SchemaBinding(type) is { } binding ? (Binding)Activator.CreateInstance(binding)! : new ClassBinding(type);

    private static Type? SchemaBinding(Type type)
    {
        if (type.IsClass && type.IsAssignableTo(typeof(IMessage)))
            return typeof(MessageBinding<>).MakeGenericType(type);
        var generic = type.IsGenericType ? type.GetGenericTypeDefinition() : null;
        if (generic == typeof(RepeatedField<>))
            return typeof(ListBinding<>).MakeGenericType(type.GenericTypeArguments);
        return generic == typeof(MapField<,>) ? typeof(MapBinding<,>).MakeGenericType(type.GenericTypeArguments) : null;
    }

    /// <summary>
    /// Looks the key up in the members table, so that a name never has to be decoded. Gives null for a method, which
    /// it leaves on top of the stack.
    /// </summary>
    private unsafe Field? FindField(Frame frame)
    {
        var state = frame.Lua.Handle;
        lua_pushvalue(state, 2);
        return lua_rawget(state, MembersUpvalue) switch
        {
            LuaType.Number => Fields[(int)lua_tointegerx(state, -1, null)],
            LuaType.Function => null,
            _ => throw new LuaException("no such field"),
        };
    }

    private void SetAccessor(Frame frame, string name, HostFunction body)
    {
        PushMembers(frame);
        frame.Bridge.PushFunction(frame.Lua, body, KeySubject, upvalues: 1);
        frame.SetField(name);
    }

    /// <summary>A table from each name to the method, or to the field's position in <see cref="Fields"/>.</summary>
    private void PushMembers(Frame frame)
    {
        frame.Lua.NewTable();
        foreach (var (name, method) in Methods)
            SetFunction(frame, name, method);
        foreach (var (position, field) in Fields.Index())
        {
            frame.Push(position);
            frame.SetField(field.Name);
        }
    }

    private string Owner(Frame frame) => frame.Objects.Origin(frame.Lua, 1) ?? NameOf(type);

    private string KeySubject(Frame frame) =>
        Owner(frame) + (frame.Read<object?>(2) is var key && key is string ? $".{key}" : $"[{key ?? "nil"}]");

    /// <summary>
    /// Both actions find the object at stack index 1. <see cref="Get"/> pushes the value; <see cref="Set"/>, null when
    /// the field is read-only, finds it at index 3.
    /// </summary>
    protected sealed record Field(string Name, Action<Frame> Get, Action<Frame>? Set = null);
}

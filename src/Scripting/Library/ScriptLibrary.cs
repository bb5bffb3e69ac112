/*
 * Builds the tables of constructors, enum values and functions that scripts find as globals.
 * Static fields build them once, in textual order, so Globals must stay below Files and
 * ExtensionsClasses, which ProtocolTable reads. Install then sets them in each new LuaEnv.
 * Extension methods take another way: Helpers groups them by receiver type, and MessageBinding
 * turns them into methods.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Google.Protobuf.Reflection;
using Tarnby.Protocol;
using Table = System.Collections.Generic.Dictionary<string, object>;

namespace Tarnby.Scripting;

/// <summary>Everything of the host that a script can name without being handed it.</summary>
internal static class ScriptLibrary
{
    /// <summary>
    /// Dependencies holds only direct imports, so a file imported further down is not covered.
    /// </summary>
    private static readonly FileDescriptor[] Files = [GsReflection.Descriptor, .. GsReflection.Descriptor.Dependencies];

    private static readonly Type[] ExtensionsClasses =
    [
        typeof(Player_db_dataExtensions),
        typeof(RoomExtensions),
        typeof(SystemExtensions),
        typeof(GsExtensions),
    ];

    /// <summary>
    /// Keyed by the exact type of the first parameter; a type without helpers yields an empty
    /// sequence.
    /// </summary>
    private static readonly ILookup<Type, MethodInfo> Helpers = ExtensionsClasses
        .Append(typeof(Number))
        .SelectMany(type => type.GetMethods().Where(IsExtension))
        .ToLookup(method => method.GetParameters()[0].ParameterType);

    /// <summary>Each interpreter gets its own copy of these tables.</summary>
    private static readonly Table Globals = new()
    {
        ["protocol"] = ProtocolTable(),
        ["Number"] = Functions(typeof(Number)),
        ["Error"] = Constructor(nameof(Error), () => new Error()),
        ["Lib"] = new Table { ["MersenneTwister"] = Functions(typeof(Lib.MersenneTwister)) },
        ["luasup"] = new Table { ["RepeatedField"] = Functions(typeof(luasup.RepeatedField)) },
    };

    public static void Install(LuaEnv env)
    {
        foreach (var (name, value) in Globals)
            env.SetGlobal(name, value);

        // The generator's class has a static member besides its constructor, so it is a table that can be called.
        var create = Constructor(nameof(Lib.MersenneTwister), () => new Lib.MersenneTwister());
        // Lua passes the called table to __call as an argument, which the constructor would
        // refuse, so the function in between drops it.
        env.DoString(
            "local new = ...; setmetatable(Lib.MersenneTwister, { __call = function() return new() end })",
            "library",
            create
        );
    }

    /// <summary>The helpers that scripts call as methods of that message type.</summary>
    public static IEnumerable<MethodInfo> HelpersOf(Type message) => Helpers[message];

    private static Table ProtocolTable()
    {
        var table = new Table();
        // Only top-level messages are listed. Messages, enums and extensions classes share one
        // table, and Add throws if a name repeats.
        foreach (var message in Files.SelectMany(file => file.MessageTypes))
            table.Add(message.Name, Constructor(message.Name, () => Activator.CreateInstance(message.ClrType)!));
        foreach (var type in Files.SelectMany(file => file.EnumTypes))
            table.Add(type.Name, type.Values.ToDictionary(value => value.Name, value => value.Number));
        foreach (var type in ExtensionsClasses)
            table.Add(type.Name, Functions(type, method => !IsExtension(method)));
        return table;
    }

    /// <summary>
    /// GetTop is the number of arguments, so Error({}) raises an error instead of silently ignoring
    /// the table.
    /// </summary>
    private static NamedFunction Constructor(string name, Func<object> create) =>
        new(name, f => f.Lua.GetTop() == 0 ? f.Return(create()) : throw new LuaException("takes no arguments"));

    /// <summary>
    /// Names must be unique, or ToDictionary throws. The lambda's explicit object return type makes
    /// the result a Table, not a dictionary of NamedFunction.
    /// </summary>
    private static Table Functions(Type type, Func<MethodInfo, bool>? filter = null) =>
        HostMethod
            .Of(type, BindingFlags.Static)
            .Where(filter ?? (_ => true))
            .ToDictionary(m => m.Name, object (m) => new NamedFunction($"{type.Name}.{m.Name}", HostMethod.Bind(m)));

    private static bool IsExtension(MethodInfo method) => method.IsDefined(typeof(ExtensionAttribute));
}

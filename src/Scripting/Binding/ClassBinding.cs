using System.Reflection;

namespace Tarnby.Scripting;

/// <summary>
/// One of our own classes, such as the logger: the public members that it declares, static ones included. An object
/// of any other type is opaque, so nothing handed to a script leads it into the rest of .NET.
/// </summary>
internal sealed class ClassBinding : Binding
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static;

    public ClassBinding(Type type)
        : base(type)
    {
        if (type.Namespace?.Split('.')[0] != nameof(Tarnby))
            return;

        Fields.AddRange(DataMember.Of(type, Declared).Select(Bind));
        foreach (var method in HostMethod.Of(type, Declared))
            Methods[method.Name] = HostMethod.Bind(method);
    }

    private static Field Bind(DataMember member) =>
        new(
            member.Name,
            f => f.Push(member.Read(f.Read<object>(1))),
            member.Write is { } write ? f => write(f.Read<object>(1), Codec.For(member.Type).ReadBoxed(f, 3)) : null
        );
}

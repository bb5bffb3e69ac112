using System.Reflection;

namespace Tarnby.Scripting;

/// <summary>A public field or property of a host class. <see cref="Write"/> is null when it is read-only.</summary>
internal sealed record DataMember(string Name, Type Type, Func<object, object?> Read, Action<object, object?>? Write)
{
    public static IEnumerable<DataMember> Of(Type type, BindingFlags flags)
    {
        foreach (var f in type.GetFields(flags | BindingFlags.Public))
            yield return new(f.Name, f.FieldType, f.GetValue, f.IsInitOnly || f.IsLiteral ? null : f.SetValue);
        foreach (var p in type.GetProperties(flags | BindingFlags.Public))
            yield return new(p.Name, p.PropertyType, p.GetValue, p.GetSetMethod() is null ? null : p.SetValue);
    }
}

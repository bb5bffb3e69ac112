using System.Collections.Frozen;
using System.Reflection;
using Google.Protobuf.Reflection;

namespace Tarnby;

/// <summary>The names of enumeration values as the schema spells them, for translation keys, paths and logs.</summary>
public static class ProtoNames
{
    /// <summary>
    /// "ItemDNA", where <c>ToString</c> gives the "ItemDna" that protoc renamed the value to.
    /// A number without a name gives its digits.
    /// </summary>
    public static string ProtoName<T>(this T value)
        where T : struct, Enum => Names<T>.ByValue.GetValueOrDefault(value) ?? value.ToString();

    private static class Names<T>
        where T : struct, Enum
    {
        public static readonly FrozenDictionary<T, string> ByValue = typeof(T)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .ToFrozenDictionary(
                member => (T)member.GetValue(null)!,
                member => member.GetCustomAttribute<OriginalNameAttribute>()?.Name ?? member.Name
            );
    }
}

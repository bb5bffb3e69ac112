/*
 * Derives C# names and type names from Protobuf descriptors, as extension methods that return
 * plain strings. Type decides between map, list and single value and leaves the name of one
 * element to ElementType. The other names are built on Capitalise.
 */
using Google.Protobuf.Reflection;

namespace Tarnby.SchemaGenerator;

/// <summary>What the parts of a schema are called in C#, in protoc's output and in ours.</summary>
internal static class CSharpNames
{
    public static string ClassName(this FileDescriptor file) => Capitalise(Path.GetFileNameWithoutExtension(file.Name));

    /// <summary>
    /// "piece_num" becomes "PieceNum".
    /// </summary>
    public static string Property(this IDescriptor member) => string.Concat(member.Name.Split('_').Select(Capitalise));

    /// <summary>
    /// "piece_num" becomes "pieceNum_".
    /// </summary>
    public static string BackingField(this FieldDescriptor field) =>
        char.ToLowerInvariant(field.Name[0]) + field.Property()[1..] + "_";

    /// <summary>
    /// Maps are tested first because a map field also counts as repeated. Its entry message holds
    /// the key as field 1 and the value as field 2. A single message may be unset, hence the
    /// question mark.
    /// </summary>
    public static string Type(this FieldDescriptor field) =>
        field switch
        {
            { IsMap: true, MessageType.Fields: var entry } => $"MapField<{entry[1].Type()}, {entry[2].Type()}>",
            { IsRepeated: true } => $"RepeatedField<{field.ElementType()}>",
            { FieldType: FieldType.Message } => field.ElementType() + "?",
            _ => field.ElementType(),
        };

    /// <summary>
    /// A kind not listed, such as sint32, stops the generator with the field's full name.
    /// </summary>
    private static string ElementType(this FieldDescriptor field) =>
        field.FieldType switch
        {
            FieldType.Message => field.MessageType.Name,
            FieldType.Enum => field.EnumType.Name,
            FieldType.Int32 => "int",
            FieldType.UInt32 => "uint",
            FieldType.Int64 => "long",
            FieldType.UInt64 => "ulong",
            FieldType.Float => "float",
            FieldType.Double => "double",
            FieldType.Bool => "bool",
            FieldType.String => "string",
            FieldType.Bytes => "Google.Protobuf.ByteString",
            var other => throw new NotSupportedException($"{field.FullName} is of type {other}."),
        };

    /// <summary>
    /// The word must not be empty, so names cannot have doubled, leading or trailing underscores.
    /// </summary>
    private static string Capitalise(string word) => char.ToUpperInvariant(word[0]) + word[1..];
}

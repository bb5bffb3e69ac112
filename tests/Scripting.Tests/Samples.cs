/*
 * Builds filled protobuf messages by reflection over the schema, so new messages and fields are
 * covered without a change here. All walks the message types, Full fills one message field by
 * field, and Value makes the content, calling Full again for nested messages. They share one
 * counter per Samples object, so two messages from the same object differ in all but their
 * booleans.
 */
using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tarnby.Protocol;

namespace Tarnby.Scripting.Tests;

/// <summary>Messages with every field set, each to a value of its own.</summary>
internal sealed class Samples
{
    private int counter;

    /// <summary>
    /// Covers the message types of the Gs schema file and of the files it imports directly.
    /// </summary>
    public static IEnumerable<MessageDescriptor> Messages =>
        GsReflection.Descriptor.Dependencies.Append(GsReflection.Descriptor).SelectMany(file => file.MessageTypes);

    /// <summary>One sample of every message, and one more for each member of a oneof.</summary>
    public IEnumerable<IMessage> All()
    {
        foreach (var type in Messages)
        {
            yield return Full(type);
            // Setting one member of a oneof clears the others, so a full message keeps only the
            // member set last. Each member therefore gets a message of its own, in which it is set
            // once more at the end.
            foreach (var member in type.Oneofs.SelectMany(oneof => oneof.Fields))
            {
                var message = Full(type);
                member.Accessor.SetValue(message, Value(member));
                yield return message;
            }
        }
    }

    /// <summary>
    /// Nested messages are filled by recursion, so this ends only as long as no message type
    /// contains itself. Map fields get an int key and the value true, and so must be maps of that
    /// kind.
    /// </summary>
    public IMessage Full(MessageDescriptor type)
    {
        var message = type.Parser.ParseFrom(ByteString.Empty);
        foreach (var field in type.Fields.InDeclarationOrder())
        {
            if (field.IsMap)
                ((IDictionary)field.Accessor.GetValue(message)).Add(++counter, true);
            else if (field.IsRepeated)
                for (var i = 0; i < 2; i++)
                    ((IList)field.Accessor.GetValue(message)).Add(Value(field));
            else
                field.Accessor.SetValue(message, Value(field));
        }
        return message;
    }

    /// <summary>
    /// The counter is raised before use, so no number is the default 0, which could hide a field
    /// that was not copied. Integers stay near the end of their range to show a loss of width: the
    /// first Int32 is int.MinValue + 1. Strings carry multi-byte characters and a zero character,
    /// and bytes are not valid UTF-8. An enum number need not be a defined member.
    /// </summary>
    private object Value(FieldDescriptor field) =>
        field.FieldType switch
        {
            FieldType.Message => Full(field.MessageType),
            FieldType.Enum => Enum.ToObject(field.EnumType.ClrType, ++counter),
            FieldType.Int32 => int.MinValue + ++counter,
            FieldType.UInt32 => uint.MaxValue - (uint)++counter,
            FieldType.Int64 => long.MaxValue - ++counter,
            FieldType.UInt64 => ulong.MaxValue - (ulong)++counter,
            FieldType.Double => ++counter / 3.0,
            FieldType.Bool => true,
            FieldType.String => $"矿工\0{++counter}",
            _ => ByteString.CopyFrom(0, 0xFF, 0x80, (byte)++counter),
        };
}

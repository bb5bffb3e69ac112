/*
 * Lets scripts use a protobuf repeated field in place, as a table-like object. The constructor
 * registers the named members, which the base class puts into the metatable; Index sends string
 * keys to them and other keys to the elements. Operations first get the list from stack index 1
 * through Self, and Offset turns script positions into .NET ones.
 */
using Google.Protobuf;
using Google.Protobuf.Collections;
using KeraLua;

namespace Tarnby.Scripting;

/// <summary>A repeated field, counted from 1. As in a table, the place after the last reads nil and can be assigned.</summary>
internal sealed class ListBinding<T> : Binding
{
    private readonly Codec<RepeatedField<T>> self = Codec.For<RepeatedField<T>>();
    private readonly Codec<T> element = Codec.For<T>();

    public ListBinding()
        : base(typeof(RepeatedField<T>))
    {
        Fields.Add(new("Count", f => f.Push(Self(f).Count)));
        Methods["Add"] = Change((f, list) => list.Add(element.Read(f, 2)));
        Methods["AddRange"] = Change((f, list) => list.AddRange(f.Read<IEnumerable<T>>(2)));
        // Past the end is allowed, so inserting at 4 into a list of 3 appends.
        Methods["Insert"] = Change((f, list) => list.Insert(Offset(f, list, pastEnd: true), element.Read(f, 3)));
        Methods["RemoveAt"] = Change((f, list) => list.RemoveAt(Offset(f, list, pastEnd: false)));
        Methods["Clear"] = Change((_, list) => list.Clear());
        Methods["Remove"] = f => f.Return(Self(f).Remove(element.Read(f, 2)));
        Methods["Contains"] = f => f.Return(Self(f).Contains(element.Read(f, 2)));
        // Offset 0 becomes 1, and -1 becomes nil; the object type argument lets either result
        // through.
        Methods["IndexOf"] = f =>
            f.Return<object?>(Self(f).IndexOf(element.Read(f, 2)) is var i and >= 0 ? i + 1 : null);
        Methods["Clone"] = f => f.Return(Self(f).Clone());
        Methods["Equals"] = f => f.Return(Self(f).Equals(f.Read<object>(2)));
        Methods["ToString"] = f => f.Return(Self(f).ToString());
        Methods["ToByteArray"] = f => f.Return(Encode(Self(f), f.Lua.IsNoneOrNil(2) ? 1 : f.Read<int>(2)));
    }

    protected override void AddMetamethods(Frame frame)
    {
        SetFunction(frame, "__len", f => f.Return(Self(f).Count));
        // Lua calls __pairs with the list, so pairs walks it as ipairs does, reading through Index
        // until it gets nil.
        frame.PushSnippet("return ipairs");
        frame.SetField("__pairs");
    }

    protected override int Index(Frame frame)
    {
        if (frame.Lua.Type(2) == LuaType.String)
            return base.Index(frame);

        var list = Self(frame);
        var offset = Offset(frame, list, pastEnd: true);
        // No result reads as nil, which ends an ipairs loop. With 3 elements, 4 gives nil, but 0
        // and 5 throw in Offset.
        if (offset == list.Count)
            return 0;
        element.Push(frame, list[offset]);
        return 1;
    }

    protected override int NewIndex(Frame frame)
    {
        var list = Self(frame);
        // Both are read before the list changes, so a bad value leaves it untouched. String keys
        // are not looked up as members here; they fail as a non-integer index.
        var (offset, value) = (Offset(frame, list, pastEnd: true), element.Read(frame, 3));
        if (offset == list.Count)
            list.Add(value);
        else
            list[offset] = value;
        return 0;
    }

    /// <summary>The script's index, which is always the second argument, counted from 0.</summary>
    private static int Offset(Frame frame, RepeatedField<T> list, bool pastEnd) =>
        frame.Read<int>(2) is var index && index >= 1 && index <= list.Count + (pastEnd ? 1 : 0)
            ? index - 1
            : throw new LuaException($"index {index} is out of range for {list.Count} element(s)");

    /// <summary>The bytes that a message would hold for the list under that field number.</summary>
    private static byte[] Encode(RepeatedField<T> list, int fieldNumber)
    {
        // Length-delimited also makes the numeric and bool codecs write packed: 1, 2, 3 as int32
        // under field 1 give 0A 03 01 02 03. Strings repeat the tag for each element.
        var tag = WireFormat.MakeTag(fieldNumber, WireFormat.WireType.LengthDelimited);
        object? scalars = list switch
        {
            RepeatedField<int> => FieldCodec.ForInt32(tag),
            RepeatedField<uint> => FieldCodec.ForUInt32(tag),
            RepeatedField<long> => FieldCodec.ForInt64(tag),
            RepeatedField<ulong> => FieldCodec.ForUInt64(tag),
            RepeatedField<float> => FieldCodec.ForFloat(tag),
            RepeatedField<double> => FieldCodec.ForDouble(tag),
            RepeatedField<bool> => FieldCodec.ForBool(tag),
            RepeatedField<string> => FieldCodec.ForString(tag),
            _ => null,
        };
        var bytes = new MemoryStream();
        using (var output = new CodedOutputStream(bytes))
        {
            if (scalars is FieldCodec<T> codec)
                list.WriteTo(output, codec);
            // Yields nothing for scalar elements, so they are not written twice.
            foreach (var message in list.OfType<IMessage>())
            {
                output.WriteTag(tag);
                output.WriteMessage(message);
            }
        }
        // Read only after the using block, whose disposal flushes the buffered output;
        // MemoryStream still allows ToArray once closed.
        return bytes.ToArray();
    }

    /// <summary>
    /// Calling list.Add(5) instead of list:Add(5) puts 5 at index 1, and the codec reports a
    /// mismatch.
    /// </summary>
    private RepeatedField<T> Self(Frame frame) => self.Read(frame, 1);

    private HostFunction Change(Action<Frame, RepeatedField<T>> change) =>
        frame =>
        {
            change(frame, Self(frame));
            return 0;
        };
}

/*
 * Gives scripts access to one message type T. The constructor walks the descriptor once and turns
 * fields, oneofs, operations and helpers into closures in the Fields and Methods of Binding.
 * Reflection is spent there, so a later field access runs typed delegates. The closures share a
 * stack convention: the message is at index 1, a method's argument at 2 and the value assigned to
 * a field at 3.
 */
using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;

namespace Tarnby.Scripting;

/// <summary>A message: its fields under their proto names, the standard operations and its helpers.</summary>
internal sealed class MessageBinding<T> : Binding
    where T : class, IMessage<T>, new()
{
    private static readonly FieldInfo[] Storage = typeof(T).GetFields(BindingFlags.Instance | BindingFlags.NonPublic);

    private readonly Codec<T> self = Codec.For<T>();

    public MessageBinding()
        : base(typeof(T))
    {
        // The static Descriptor of a generated class cannot be named through T, so a throwaway
        // instance supplies it.
        var descriptor = new T().Descriptor;
        Fields.AddRange(descriptor.Fields.InDeclarationOrder().Select(Bind));
        foreach (var oneof in descriptor.Oneofs)
            BindOneof(oneof);

        Methods["Clone"] = f => f.Return(Self(f).Clone());
        Methods["Equals"] = f => f.Return(Self(f).Equals(f.Read<object>(2)));
        Methods["ToString"] = f => f.Return(Self(f).ToString());
        Methods["ToByteArray"] = f => f.Return(Self(f).ToByteArray());
        Methods["MergeFrom"] = MergeFrom;
        Methods["CopyFrom"] = CopyFrom;
        // Added last, so a helper named like a standard operation replaces it.
        foreach (var helper in ScriptLibrary.HelpersOf(typeof(T)))
            Methods[helper.Name] = HostMethod.Bind(helper);
    }

    private T Self(Frame frame) => self.Read(frame, 1);

    private Field Bind(FieldDescriptor field)
    {
        var property = typeof(T).GetProperty(field.PropertyName)!;
        return (Field)
            GetType()
                .GetMethod(nameof(BindTyped), BindingFlags.Instance | BindingFlags.NonPublic)!
                .MakeGenericMethod(property.PropertyType)
                .Invoke(this, [field, property])!;
    }

    /// <summary>Typed from end to end, so that an access neither boxes nor reflects.</summary>
    private Field BindTyped<TValue>(FieldDescriptor field, PropertyInfo property)
    {
        var get = property.GetMethod!.CreateDelegate<Func<T, TValue>>();
        if (field.IsRepeated)
        {
            // Generated lists and maps have no setter, so this returns before SetMethod is needed;
            // scripts change them in place.
            var origin = $"{typeof(T).Name}.{field.Name}";
            return new Field(field.Name, f => f.Objects.Push(f, get(Self(f))!, origin));
        }

        var set = property.SetMethod!.CreateDelegate<Action<T, TValue?>>();
        var codec = Codec.For<TValue>();
        // Nil stores null in a message field, which unsets it; for other types nil goes to the
        // codec.
        var mayBeAbsent = field.FieldType == FieldType.Message;
        return new Field(
            field.Name,
            f => codec.Push(f, get(Self(f))),
            f => set(Self(f), mayBeAbsent && f.Lua.IsNil(3) ? default : codec.Read(f, 3))
        );
    }

    private void BindOneof(OneofDescriptor oneof)
    {
        // A oneof named reward gives RewardCase, the number of the field that is set or 0 for
        // none, and ClearReward.
        var name = char.ToUpperInvariant(oneof.Name[0]) + oneof.Name[1..];
        Fields.Add(new($"{name}Case", f => f.Push(oneof.Accessor.GetCaseFieldDescriptor(Self(f))?.FieldNumber ?? 0)));
        Methods[$"Clear{name}"] = f =>
        {
            oneof.Accessor.Clear(Self(f));
            return 0;
        };
    }

    private int MergeFrom(Frame frame)
    {
        if (frame.Lua.Type(2) == LuaType.String)
            Self(frame).MergeFrom(frame.Read<byte[]>(2));
        else
            Self(frame).MergeFrom(self.Read(frame, 2));
        return 0;
    }

    /// <summary>Takes over the insides of a clone: unknown fields come along, and lists shared before stay as they are.</summary>
    private int CopyFrom(Frame frame)
    {
        // The clone exists before the first write, so copying a message onto itself works and an
        // unreadable argument leaves the target untouched.
        var (target, copy) = (Self(frame), self.Read(frame, 2).Clone());
        foreach (var field in Storage)
            field.SetValue(target, field.GetValue(copy));
        return 0;
    }
}

/*
 * Push builds a Lua table from a host collection, and Read builds a host object from a table,
 * choosing between list, dictionary and record by the type arguments of the target. The readers
 * expect the table on top of the stack. They take each entry off through PopEntry and leave the
 * table there for Read to pop.
 */
using System.Collections;
using System.Reflection;
using KeraLua;

namespace Tarnby.Scripting;

/// <summary>Copies between Lua tables and the host's dictionaries, lists and plain records.</summary>
internal static class Tables
{
    public static void Push(Frame frame, IEnumerable collection)
    {
        frame.Reserve();
        frame.Lua.NewTable();
        // Tested first, because a dictionary is also a sequence and would come out as a list of
        // pairs.
        if (collection is IDictionary dictionary)
        {
            foreach (DictionaryEntry entry in dictionary)
                Add(entry.Key, entry.Value);
        }
        else
        {
            var position = 0;
            foreach (var element in collection)
                Add(++position, element);
        }

        void Add(object key, object? value)
        {
            frame.Push(key);
            frame.Push(value);
            frame.Lua.RawSet(-3);
        }
    }

    public static object Read(Frame frame, int index, Type type)
    {
        var isTable = frame.Lua.IsTable(index);
        // An int[] gives one argument, a Dictionary<string, int> two and a plain class none; the
        // count selects the reader below.
        Type[] arguments = type.IsArray ? [type.GetElementType()!] : type.GenericTypeArguments;
        if (!isTable && arguments is [var element] && frame.Objects.Find(frame.Lua, index) is IList list)
            return MakeList(type, element, list.Cast<object>());
        if (!isTable)
            throw frame.Mismatch(index, Binding.NameOf(type));

        frame.Reserve();
        // The index may be relative to the top, so the readers get a copy at -1.
        frame.Lua.PushCopy(index);
        var copy = arguments switch
        {
            [var item] => MakeList(type, item, ReadSequence(frame, Codec.For(item))),
            [var key, var value] => ReadDictionary(frame, key, value),
            _ => ReadRecord(frame, type),
        };
        frame.Lua.Pop(1);
        return copy;
    }

    private static IEnumerable<object?> ReadSequence(Frame frame, Codec codec)
    {
        // Runs lazily: MakeList drains it while the table is still on top, before Read pops it.
        for (int i = 1, length = frame.Lua.RawLen(-1); i <= length; i++)
        {
            frame.Lua.RawGetInteger(-1, i);
            yield return PopEntry(frame, codec, i);
        }
    }

    private static object MakeList(Type type, Type element, IEnumerable<object?> items)
    {
        var all = items.ToArray();
        // Elements of a host list come here without passing a codec, so their type is checked.
        if (all.FirstOrDefault(item => !element.IsInstanceOfType(item)) is { } stranger)
            throw new LuaException($"expected {Binding.NameOf(element)}, got {Binding.NameOf(stranger.GetType())}");

        var array = Array.CreateInstance(element, all.Length);
        Array.Copy(all, array, all.Length);
        // The array itself serves as int[] or IReadOnlyList<int>, while List<int> is constructed
        // from it. The brackets keep an array of references from being spread over the
        // constructor's parameters.
        return type.IsInstanceOfType(array) ? array : Activator.CreateInstance(type, [array])!;
    }

    private static object ReadDictionary(Frame frame, Type keyType, Type valueType)
    {
        var copy = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, valueType))!;
        for (frame.Lua.PushNil(); frame.Lua.Next(-2); )
        {
            // Next left the key at -2 and the value at -1. PopEntry removes only the value, as
            // Next needs the key to go on.
            var key = Codec.For(keyType).ReadBoxed(frame, -2)!;
            copy[key] = PopEntry(frame, Codec.For(valueType), key);
        }
        return copy;
    }

    private static object ReadRecord(Frame frame, Type type)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var member in DataMember.Of(type, BindingFlags.Instance))
        {
            if (member.Write is null)
                continue;
            if (frame.GetField(member.Name) == LuaType.Nil)
                frame.Lua.Pop(1);
            else
                member.Write(record, PopEntry(frame, Codec.For(member.Type), member.Name));
        }
        return record;
    }

    /// <summary>A failure deep in a table comes out with the keys that lead to it.</summary>
    private static object? PopEntry(Frame frame, Codec codec, object key)
    {
        try
        {
            var value = codec.ReadBoxed(frame, -1);
            frame.Lua.Pop(1);
            return value;
        }
        catch (LuaException e)
        {
            throw new LuaException($"{key}: {e.Message}");
        }
    }
}

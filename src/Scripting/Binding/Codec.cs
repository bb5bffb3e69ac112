/*
 * Moves values between .NET types and the Lua stack, with one codec for each host type. A shared
 * dictionary starts with the scalar types and gains others on first use, when Create picks the
 * enum, by-reference or general form. Frame.Read and Frame.Push enter through the generic For,
 * while code that knows a type only at run time uses the boxed methods. Codecs are shared by all
 * interpreters, so they keep no interpreter state and take the Frame with each call.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Unicode;
using Google.Protobuf;
using KeraLua;
using static Tarnby.Scripting.QuickCalls;

namespace Tarnby.Scripting;

/// <summary>
/// How values of one host type cross the boundary. Reading is strict: no text for a number, no fraction or overflow
/// for an integer, and no nil. Where nil is allowed, the caller looks for it first.
/// </summary>
internal abstract class Codec
{
    /// <summary>
    /// Seeded because Create would send these types to Other, which handles collections and object
    /// references. The key is the codec's own type argument, so listing a type twice makes
    /// ToDictionary throw.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Codec> ByType = new(
        new Codec[]
        {
            Integer<int>("int32"),
            Integer<uint>("uint32"),
            Integer<long>("int64"),
            // Lua has no unsigned integers: all 64 bits cross, and the upper half of the range looks negative there.
            new Codec<ulong>((f, v) => f.Lua.PushInteger((long)v), (f, i) => (ulong)ReadInteger(f, i, "uint64")),
            new Codec<double>((f, v) => f.Lua.PushNumber(v), ReadNumber),
            new Codec<float>((f, v) => f.Lua.PushNumber(v), (f, i) => (float)ReadNumber(f, i)),
            new Codec<bool>((f, v) => f.Lua.PushBoolean(v), ReadBoolean),
            new Codec<string?>((f, v) => f.Lua.PushString(v), ReadText),
            new Codec<byte[]?>((f, v) => f.Lua.PushBuffer(v), ReadBytes),
            new Codec<ByteString>(
                (f, v) => f.Lua.PushBuffer(v.ToByteArray()),
                (f, i) => UnsafeByteOperations.UnsafeWrap(ReadBytes(f, i))
            ),
            new Codec<object?>(PushAny, ReadAny),
        }.ToDictionary(codec => codec.GetType().GenericTypeArguments[0])
    );

    public static Codec For(Type type) => ByType.GetOrAdd(type, Create);

    public static Codec<T> For<T>() => Cached<T>.Instance;

    public abstract void PushBoxed(Frame frame, object? value);

    public abstract object? ReadBoxed(Frame frame, int index);

    /// <summary>
    /// Reflection closes the chosen method over a type known only at run time. GetMethod searches
    /// by name alone, so an overload of any of the three would make it throw as ambiguous.
    /// </summary>
    private static Codec Create(Type type) =>
        (Codec)
            typeof(Codec)
                .GetMethod(
                    type.IsEnum ? nameof(Enumeration)
                        : Binding.IsSchemaType(type) ? nameof(Shared)
                        : nameof(Other),
                    BindingFlags.NonPublic | BindingFlags.Static
                )!
                .MakeGenericMethod(type)
                .Invoke(null, null)!;

    private static Codec<T> Integer<T>(string name)
        where T : IBinaryInteger<T> =>
        new(
            (frame, value) => lua_pushinteger(frame.Lua.Handle, long.CreateTruncating(value)),
            (frame, index) =>
            {
                var number = ReadInteger(frame, index, name);
                var value = T.CreateTruncating(number);
                // Truncation keeps the low bits, so only a number that fits survives the round
                // trip. For int32, 4294967297 becomes 1 and is refused; for uint32, -1 becomes
                // 4294967295 and is refused.
                return long.CreateTruncating(value) == number
                    ? value
                    : throw new LuaException($"{number} does not fit {name}");
            }
        );

    /// <summary>By number, named or not.</summary>
    private static Codec<T> Enumeration<T>() =>
        new(
            (frame, value) => frame.Lua.PushInteger(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
            (frame, index) => (T)Enum.ToObject(typeof(T), frame.Read<int>(index))
        );

    /// <summary>Messages with their lists and maps, which cross only by reference.</summary>
    private static Codec<T> Shared<T>() =>
        new(
            (frame, value) =>
            {
                if (value is null)
                    frame.Lua.PushNil();
                else
                    frame.Objects.Push(frame, value);
            },
            (frame, index) =>
                frame.Objects.Find(frame.Lua, index) is T value
                    ? value
                    : throw frame.Mismatch(index, Binding.NameOf(typeof(T)))
        );

    /// <summary>Collections cross as copies, other objects by reference; a table can be read as either.</summary>
    private static Codec<T> Other<T>() =>
        new(
            (frame, value) =>
            {
                switch (value)
                {
                    case null:
                        frame.Lua.PushNil();
                        break;
                    case NamedFunction named:
                        // The bridge keeps a callback for each push, and errors carry the
                        // function's own name since there is no owning object.
                        frame.Bridge.PushFunction(frame.Lua, named.Body, _ => named.Name);
                        break;
                    // The declared type decides who gets here: a repeated field declared as
                    // IEnumerable is copied into a table, while one declared as RepeatedField goes
                    // through Shared and stays a reference.
                    case IEnumerable collection:
                        Tables.Push(frame, collection);
                        break;
                    default:
                        frame.Objects.Push(frame, value);
                        break;
                }
            },
            (frame, index) =>
                frame.Objects.Find(frame.Lua, index) is T value ? value : (T)Tables.Read(frame, index, typeof(T))
        );

    private static unsafe long ReadInteger(Frame frame, int index, string name)
    {
        // Checked first because lua_tointegerx also converts strings such as "10". It takes a
        // float with an exact integer value, so 3.0 reads as 3, while 3.5 sets isInteger to 0.
        if (lua_type(frame.Lua.Handle, index) != LuaType.Number)
            throw frame.Mismatch(index, name);
        int isInteger;
        var value = lua_tointegerx(frame.Lua.Handle, index, &isInteger);
        return isInteger != 0
            ? value
            : throw new LuaException(FormattableString.Invariant($"expected {name}, got {frame.Lua.ToNumber(index)}"));
    }

    private static double ReadNumber(Frame frame, int index) =>
        frame.Lua.Type(index) == LuaType.Number ? frame.Lua.ToNumber(index) : throw frame.Mismatch(index, "number");

    /// <summary>
    /// Lua's truthiness does not apply: 0 or nil is a mismatch, not true or false.
    /// </summary>
    private static bool ReadBoolean(Frame frame, int index) =>
        frame.Lua.IsBoolean(index) ? frame.Lua.ToBoolean(index) : throw frame.Mismatch(index, "boolean");

    /// <summary>
    /// The type check also protects the stack slot, since Lua's string conversion would turn a
    /// number into a string in place.
    /// </summary>
    private static byte[] ReadBytes(Frame frame, int index) =>
        frame.Lua.Type(index) == LuaType.String
            ? frame.Lua.ToBuffer(index, callMetamethod: false)
            : throw frame.Mismatch(index, "string");

    /// <summary>
    /// Invalid bytes are refused here, whereas ReadAny decodes them with replacement characters so
    /// that it need not fail.
    /// </summary>
    private static string ReadText(Frame frame, int index) =>
        ReadBytes(frame, index) is var bytes && Utf8.IsValid(bytes)
            ? Encoding.UTF8.GetString(bytes)
            : throw new LuaException("the text is not valid UTF-8");

    private static void PushAny(Frame frame, object? value)
    {
        // A plain object has to be pushed by reference at this point: the codec for typeof(object)
        // is this very method, so looking it up would recurse without end. Other values go by
        // their runtime type, so a boxed int uses the int32 codec.
        if (value is null)
            frame.Lua.PushNil();
        else if (value.GetType() == typeof(object))
            frame.Objects.Push(frame, value);
        else
            For(value.GetType()).PushBoxed(frame, value);
    }

    /// <summary>Never fails: what the host has no form for, such as a table, comes as a text that names it.</summary>
    private static object? ReadAny(Frame frame, int index) =>
        frame.Lua.Type(index) switch
        {
            LuaType.Nil or LuaType.None => null,
            LuaType.Boolean => frame.Lua.ToBoolean(index),
            LuaType.Number when frame.Lua.IsInteger(index) => frame.Lua.ToInteger(index),
            LuaType.Number => frame.Lua.ToNumber(index),
            LuaType.String => Encoding.UTF8.GetString(ReadBytes(frame, index)),
            _ => frame.Objects.Find(frame.Lua, index) ?? $"{frame.Lua.TypeName(index)}: {frame.Lua.ToPointer(index):x}",
        };

    private static class Cached<T>
    {
        /// <summary>
        /// Filled once for each T, so later generic lookups skip the dictionary. The cast holds
        /// because Create closes its method over the same type.
        /// </summary>
        public static readonly Codec<T> Instance = (Codec<T>)For(typeof(T));
    }
}

internal sealed class Codec<T>(Action<Frame, T> push, Func<Frame, int, T> read) : Codec
{
    public void Push(Frame frame, T value) => push(frame, value);

    public T Read(Frame frame, int index) => read(frame, index);

    /// <summary>
    /// The cast unboxes exactly: a boxed int given to the codec for long throws
    /// InvalidCastException, and null throws for a non-nullable value type.
    /// </summary>
    public override void PushBoxed(Frame frame, object? value) => push(frame, (T)value!);

    public override object? ReadBoxed(Frame frame, int index) => read(frame, index);
}

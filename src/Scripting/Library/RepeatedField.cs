/*
 * Makes a new, empty protobuf list on each factory call. ScriptLibrary publishes the static
 * methods to scripts as luasup.RepeatedField, so renaming one changes what scripts must call. The
 * class has no type parameter, which keeps it apart from the protobuf RepeatedField<T> that it
 * returns.
 */
using Google.Protobuf.Collections;

namespace Tarnby.Scripting.luasup;

/// <summary>Empty lists of plain values. Those of messages come from each schema file's extensions class.</summary>
public static class RepeatedField
{
    /// <summary>
    /// Names the same types as the factories below, in the same order.
    /// </summary>
    public static readonly IReadOnlyList<Type> scriptTypeList =
    [
        typeof(RepeatedField<int>),
        typeof(RepeatedField<uint>),
        typeof(RepeatedField<long>),
        typeof(RepeatedField<ulong>),
        typeof(RepeatedField<float>),
        typeof(RepeatedField<double>),
        typeof(RepeatedField<bool>),
        typeof(RepeatedField<string>),
    ];

    public static RepeatedField<int> NewInt32Repeated() => [];

    public static RepeatedField<uint> NewUint32Repeated() => [];

    public static RepeatedField<long> NewInt64Repeated() => [];

    public static RepeatedField<ulong> NewUint64Repeated() => [];

    public static RepeatedField<float> NewFloat32Repeated() => [];

    public static RepeatedField<double> NewFloat64Repeated() => [];

    public static RepeatedField<bool> NewBoolRepeated() => [];

    public static RepeatedField<string> NewStringRepeated() => [];
}

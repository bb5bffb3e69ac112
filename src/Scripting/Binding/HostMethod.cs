using System.Reflection;

namespace Tarnby.Scripting;

/// <summary>A function that belongs to no object, with the name that its errors carry.</summary>
internal sealed record NamedFunction(string Name, HostFunction Body);

/// <summary>Makes script functions of host methods. A parameter takes nil only when it is declared nullable.</summary>
internal static class HostMethod
{
    /// <summary>The public methods. Overloads are never guessed between: the one that takes the most has the name.</summary>
    public static IEnumerable<MethodInfo> Of(Type type, BindingFlags flags) =>
        type.GetMethods(flags | BindingFlags.Public)
            .Where(method => !method.IsSpecialName && !method.IsGenericMethod)
            .OrderByDescending(method => method.GetParameters().Sum(parameter => IsVariadic(parameter) ? 100 : 1))
            .DistinctBy(method => method.Name);

    public static HostFunction Bind(MethodInfo method)
    {
        // Hundreds are offered and few are ever called.
        var function = new Lazy<HostFunction>(() => Build(method));
        return frame => function.Value(frame);
    }

    private static HostFunction Build(MethodInfo method)
    {
        var invoker = MethodInvoker.Create(method);
        var firstIndex = method.IsStatic ? 1 : 2;
        var readers = Array.ConvertAll(method.GetParameters(), p => Reader(p, firstIndex + p.Position));
        return frame =>
        {
            var target = method.IsStatic ? null : frame.Objects.Find(frame.Lua, 1);
            if (!method.IsStatic && !method.DeclaringType!.IsInstanceOfType(target))
                throw frame.Mismatch(1, method.DeclaringType.Name);

            var arguments = new object?[readers.Length];
            for (var i = 0; i < readers.Length; i++)
                arguments[i] = readers[i](frame);
            var result = invoker.Invoke(target, arguments.AsSpan());
            return method.ReturnType == typeof(void) ? 0 : frame.Return(result);
        };
    }

    private static Func<Frame, object?> Reader(ParameterInfo parameter, int index)
    {
        if (IsVariadic(parameter))
            return f => Enumerable.Range(index, f.Lua.GetTop() - index + 1).Select(f.Read<object?>).ToArray();

        var codec = Codec.For(parameter.ParameterType);
        var nullable = new NullabilityInfoContext().Create(parameter).WriteState == NullabilityState.Nullable;
        return f => nullable && f.Lua.IsNoneOrNil(index) ? null : codec.ReadBoxed(f, index);
    }

    private static bool IsVariadic(ParameterInfo parameter) =>
        parameter.ParameterType == typeof(object[]) && parameter.IsDefined(typeof(ParamArrayAttribute));
}

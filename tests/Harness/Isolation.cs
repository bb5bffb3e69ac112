using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;

namespace Tarnby.Harness;

/// <summary>
/// The game's services are static, so a test that starts it needs static fields of its own. This runs a lambda
/// against a fresh copy of the game's assemblies, which is much quicker than a process because the libraries below
/// stay compiled.
/// </summary>
public static class Isolation
{
    /// <summary>
    /// Captured variables go in and come back out if they are numbers, texts, enumerations, lambdas, messages or
    /// collections of such. One that holds an object of the game or the engine reads as null inside.
    /// </summary>
    public static void Run(Action body)
    {
        var context = new FreshContext();
        var isolated = (Action)context.Import(body)!;
        ExceptionDispatchInfo? failure = null;
        var main = new Thread(() =>
        {
            try
            {
                isolated();
            }
            catch (Exception exception)
            {
                failure = ExceptionDispatchInfo.Capture(exception);
            }
        })
        {
            CurrentCulture = CultureInfo.InvariantCulture,
        };
        main.Start();
        main.Join();
        context.ExportVariables();
        failure?.Throw();
    }

    // Not collectible: that would turn off the quick first tier of the compiler, which is most of the saving.
    private sealed class FreshContext : AssemblyLoadContext
    {
        private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

        private static readonly string[] Stateless =
        [
            "Tarnby.Schema",
            "Tarnby.Scripting",
            "Tarnby.Storage",
            "Tarnby.Server",
        ];

        private readonly Dictionary<object, object> twins = new(ReferenceEqualityComparer.Instance);

        public object? Import(object? value)
        {
            switch (value)
            {
                case null:
                    return null;
                case Delegate lambda:
                    var method = Twin(lambda.Method.DeclaringType!).Module.ResolveMethod(lambda.Method.MetadataToken);
                    return ((MethodInfo)method!).CreateDelegate(Twin(lambda.GetType()), Import(lambda.Target));
                case var shared when Twin(shared.GetType()) == shared.GetType():
                    return shared;
                case Enum member:
                    return Enum.ToObject(Twin(member.GetType()), member);
                case var closure when closure.GetType().IsDefined(typeof(CompilerGeneratedAttribute)):
                    return twins.GetValueOrDefault(closure) ?? ImportClosure(closure);
                default:
                    return null;
            }
        }

        public void ExportVariables()
        {
            foreach (var (closure, twin) in twins)
            {
                foreach (var (outer, inner) in Variables(closure, twin))
                {
                    if (outer.FieldType.IsEnum)
                        outer.SetValue(closure, Enum.ToObject(outer.FieldType, inner.GetValue(twin)!));
                    else if (outer.FieldType == inner.FieldType && inner.GetValue(twin) is not Delegate and var value)
                        outer.SetValue(closure, value);
                }
            }
        }

        // The text library keeps its fonts and shapers in static fields too.
        protected override Assembly? Load(AssemblyName wanted) =>
            wanted.Name is "Topten.RichTextKit"
            || wanted.Name!.StartsWith("Tarnby.", StringComparison.Ordinal) && !Stateless.Contains(wanted.Name)
                ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, wanted.Name + ".dll"))
                : null;

        private static IEnumerable<(FieldInfo Outer, FieldInfo Inner)> Variables(object closure, object twin) =>
            closure
                .GetType()
                .GetFields(Instance)
                .Select(field => (field, twin.GetType().GetField(field.Name, Instance)!));

        private object ImportClosure(object closure)
        {
            var twin = twins[closure] = RuntimeHelpers.GetUninitializedObject(Twin(closure.GetType()));
            foreach (var (outer, inner) in Variables(closure, twin))
                inner.SetValue(twin, Import(outer.GetValue(closure)));
            return twin;
        }

        private Type Twin(Type type) => Type.GetType(type.AssemblyQualifiedName!, LoadFromAssemblyName, null, true)!;
    }
}

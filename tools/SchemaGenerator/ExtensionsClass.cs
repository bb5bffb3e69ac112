using Google.Protobuf.Reflection;

namespace Tarnby.SchemaGenerator;

/// <summary>
/// The helpers that scripts call on a file's messages. They share lists, maps and sub-messages instead of copying
/// them. protoc keeps collections in read-only fields, so the helpers reach those through an unsafe accessor.
/// </summary>
internal static class ExtensionsClass
{
    public static string Write(FileDescriptor file)
    {
        var fields = file.MessageTypes.SelectMany(message => message.Fields.InDeclarationOrder()).ToList();
        string[] members =
        [
            .. fields.Where(field => field.ContainingOneof is not null).Select(OneofSetter),
            .. fields.Where(field => field.IsRepeated && !field.IsMap).Select(ListSetter),
            .. file.MessageTypes.Select(ListFactory),
            .. file.MessageTypes.Select(Copy),
            .. file.EnumTypes.Select(type => $"public static int ToNumber(this {type.Name} m) => (int)m;"),
            .. fields.Where(field => field.IsRepeated).Select(Accessor),
        ];
        return $"public static class {file.ClassName()}Extensions\n{Block(members)}";
    }

    private static string OneofSetter(FieldDescriptor field) => Setter(field, $"m.{field.Property()} = v;");

    private static string ListSetter(FieldDescriptor field) =>
        Setter(field, Require("v"), $"{field.BackingField()}(m) = v;");

    private static string Setter(FieldDescriptor field, params string[] body) =>
        $"public static void Set{field.Property()}(this {field.ContainingType.Name} m, {field.Type()} v)\n"
        + Block([Require("m"), .. body]);

    private static string ListFactory(MessageDescriptor message) =>
        $"public static RepeatedField<{message.Name}> New{message.Name}Repeated() => new();";

    private static string Copy(MessageDescriptor message)
    {
        var fields = message.Fields.InDeclarationOrder();
        if (fields.Count == 0)
            return $"public static void Set(this {message.Name}? a, {message.Name}? b) {{ }}";

        return $"public static void Set(this {message.Name} a, {message.Name} b)\n"
            + Block([
                Require("a"),
                Require("b"),
                .. fields.Where(field => field.ContainingOneof is null).Select(CopyField),
                .. message.Oneofs.Select(CopyOneof),
            ]);
    }

    private static string CopyField(FieldDescriptor field) =>
        $"{(field.IsRepeated ? $"{field.BackingField()}(a)" : $"a.{field.Property()}")} = b.{field.Property()};";

    private static string CopyOneof(OneofDescriptor oneof) =>
        $"switch ((int)b.{oneof.Property()}Case)\n"
        + Block([
            .. oneof.Fields.Select(field => $"case {field.FieldNumber}: {CopyField(field)} break;"),
            $"default: a.Clear{oneof.Property()}(); break;",
        ]);

    private static string Accessor(FieldDescriptor field) =>
        "[UnsafeAccessor(UnsafeAccessorKind.Field)]\n"
        + $"private static extern ref {field.Type()} {field.BackingField()}({field.ContainingType.Name} m);";

    private static string Require(string argument) => $"ArgumentNullException.ThrowIfNull({argument});";

    private static string Block(string[] lines) => $"{{\n    {string.Join("\n", lines).Replace("\n", "\n    ")}\n}}";
}

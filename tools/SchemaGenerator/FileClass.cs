using Google.Protobuf.Reflection;

namespace Tarnby.SchemaGenerator;

/// <summary>The class named after a schema file: its message ids and the types that scripts may use.</summary>
internal static class FileClass
{
    public static string Write(FileDescriptor file)
    {
        var handlers = MessageIds(file).Select(id => $"[{id.Number}] = \"{id.Name}\"");
        var types = file.MessageTypes.Select(m => $"typeof({m.Name}), typeof(RepeatedField<{m.Name}>)");
        return $$"""
            public static class {{file.ClassName()}}
            {
                public static readonly IReadOnlyDictionary<int, string> msgIDHandlerMap =
                    new Dictionary<int, string> { {{string.Join(", ", handlers)}} }.AsReadOnly();

                public static readonly IReadOnlyList<Type> scriptTypeList = [{{string.Join(", ", types)}}];
            }
            """;
    }

    private static IEnumerable<EnumValueDescriptor> MessageIds(FileDescriptor file) =>
        file
            .EnumTypes.Where(type => type.Name.EndsWith("MsgType", StringComparison.Ordinal))
            .SelectMany(type => type.Values)
            .Where(value => value.Number != 0);
}

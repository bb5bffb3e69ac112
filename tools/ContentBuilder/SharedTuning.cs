/*
 * Reads the tuning once and writes it out in two formats, so that client and rules work with the
 * same numbers.
 */
using System.Text.Json;

namespace Tarnby.ContentBuilder;

/// <summary>Writes the numbers of <c>shared.json</c> twice: as JSON for the client and as a module for the rules.</summary>
internal static class SharedTuning
{
    public static void Build(string source, Output output)
    {
        var tuning = JsonSource.Read(Path.Combine(source, "shared.json"));
        output.Write("content/game_config_client.json", JsonSerializer.Serialize(tuning));
        output.Write("rules/shared.lua", $"-- Derived from content/tables/shared.json.\nreturn {Lua(tuning)}\n");
    }

    /// <summary>
    /// Nested values are converted recursively: {"a": [1, 2]} becomes { ["a"] = { 1, 2 } }. Numbers
    /// and booleans are copied as written, since Lua reads them alike.
    /// </summary>
    private static string Lua(JsonElement value) =>
        value.ValueKind switch
        {
            JsonValueKind.Object => Table(value.EnumerateObject().Select(m => $"[\"{m.Name}\"] = {Lua(m.Value)}")),
            JsonValueKind.Array => Table(value.EnumerateArray().Select(Lua)),
            _ => value.GetRawText(),
        };

    private static string Table(IEnumerable<string> entries) => $"{{ {string.Join(", ", entries)} }}";
}

/*
 * Turns each table source into a CSV file whose cells are found by position. Build reads a source,
 * passes it to Definitions or BossGroups and writes the lines they yield. Definitions fills one
 * array of cells per row, templates first, and Cell gives each value its text form.
 */
using System.Text.Json;

namespace Tarnby.ContentBuilder;

/// <summary>
/// Builds the positional CSV tables of the simulation from sources that name their cells:
/// <code>
/// { "columns": ["ID", "label", ...], "templates": { "miner": { ... } }, "rows": [{ "ID": 1, "like": "miner" }] }
/// </code>
/// "like" starts a row or a template from one template, or from a list of them; the later cell wins.
/// </summary>
internal static class DefinitionTables
{
    private static readonly string[] Tables = ["effect", "skill", "unit", "buff"];

    public static void Build(string source, Output output)
    {
        foreach (var name in Tables)
            Write(name, Definitions);
        Write("boss", (_, groups) => BossGroups(groups));

        void Write(string name, Func<string, JsonElement, IEnumerable<string>> lines)
        {
            var file = Path.Combine(source, name + ".json");
            output.Write($"content/CSV/{name}.csv", string.Join('\n', lines(file, JsonSource.Read(file))) + "\n");
        }
    }

    private static IEnumerable<string> Definitions(string file, JsonElement table)
    {
        var columns = table.GetProperty("columns").EnumerateArray().Select(Cell).ToList();
        yield return $"Derived from content/tables/{Path.GetFileName(file)}";
        yield return string.Join(',', columns);
        foreach (var row in table.GetProperty("rows").EnumerateArray())
        {
            // Cells that neither the row nor its templates name stay null, which Join writes as
            // empty.
            var cells = new string[columns.Count];
            Fill(cells, row);
            yield return string.Join(',', cells);
        }

        void Fill(string[] cells, JsonElement row)
        {
            // Templates go in before the row's own cells, so the row wins. With "like": ["a",
            // "b"], b overrides a and the row overrides both. Templates may themselves be like
            // others, hence the recursion.
            if (row.TryGetProperty("like", out var like))
                foreach (var name in like.ValueKind == JsonValueKind.Array ? like.EnumerateArray().ToList() : [like])
                    Fill(cells, Template(Cell(name)));
            foreach (var member in row.EnumerateObject().Where(member => member.Name != "like"))
            {
                var (column, cell) = (columns.IndexOf(member.Name), Cell(member.Value));
                // The output has no quoting, so a comma or line break inside a cell would shift
                // the columns or split the row.
                if (column < 0 || cell.Contains(',') || cell.Contains('\n'))
                    throw new ContentException(file, $"no column can hold {member}");
                cells[column] = cell;
            }
        }

        JsonElement Template(string name) =>
            table.TryGetProperty("templates", out var templates) && templates.TryGetProperty(name, out var template)
                ? template
                : throw new ContentException(file, $"there is no template \"{name}\"");
    }

    // The loader skips the row above each group.
    private static IEnumerable<string> BossGroups(JsonElement groups) =>
        groups
            .EnumerateArray()
            .Select((bosses, index) => $"group,bosses\n{index + 1},{string.Join(',', bosses.EnumerateArray())}");

    /// <summary>
    /// True becomes 1, false and null become empty, and [1, 2, 3] becomes 1-2-3, which keeps commas
    /// out of the cell.
    /// </summary>
    private static string Cell(JsonElement value) =>
        value.ValueKind switch
        {
            JsonValueKind.True => "1",
            JsonValueKind.False => "",
            JsonValueKind.Array => string.Join('-', value.EnumerateArray()),
            _ => value.ToString(),
        };
}

using Tarnby.Engine;

namespace Tarnby.Battle.Tests;

/// <summary>The packaged translation tables as they stand. The game's and the rules' tests read them too.</summary>
internal static class TranslationTables
{
    /// <summary>Each key's cells, one for each language in the order of the tables' columns.</summary>
    public static Dictionary<string, string[]> Rows() =>
        Assets
            .List("CSV", ".csv")
            .Where(table => table.StartsWith("translate_", StringComparison.Ordinal))
            .SelectMany(table => Assets.Text($"CSV/{table}")!.Split('\n').Skip(1))
            .Select(row => row.Split(','))
            .ToDictionary(cells => cells[0], cells => cells[1..]);
}

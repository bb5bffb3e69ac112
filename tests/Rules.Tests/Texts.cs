using Tarnby.Battle.Tests;

namespace Tarnby.Rules.Tests;

internal static class Texts
{
    /// <summary>The keys of every translation table.</summary>
    public static readonly HashSet<string> Keys = [.. TranslationTables.Rows().Keys];
}

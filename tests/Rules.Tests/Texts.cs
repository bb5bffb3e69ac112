namespace Tarnby.Rules.Tests;

internal static class Texts
{
    /// <summary>The keys of every translation table.</summary>
    public static readonly HashSet<string> Keys =
    [
        .. Directory
            .GetFiles(Path.Join(AppContext.BaseDirectory, "content", "CSV"), "translate_*.csv")
            .SelectMany(File.ReadLines)
            .Select(line => line.Split(',')[0]),
    ];
}

using System.Text;

namespace Tarnby.Harness;

/// <summary>Finds secrets that are written out in the clear.</summary>
public static class Secrets
{
    /// <summary>Each file under the folder as text. Secrets are ASCII or UTF-8, which survive a binary file read that way.</summary>
    public static IEnumerable<(string Where, string Text)> FileTexts(string folder) =>
        Directory
            .EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(path => (path, Encoding.UTF8.GetString(ReadShared(path))));

    /// <returns>A line for each secret that one of the texts holds, naming where it is.</returns>
    public static IEnumerable<string> Leaks(
        IEnumerable<(string Where, string Text)> texts,
        IReadOnlyList<string> secrets
    ) =>
        from text in texts
        from secret in secrets
        where secret != "" && text.Text.Contains(secret, StringComparison.Ordinal)
        select $"{secret} is in {text.Where}.";

    // The game may still have the file open.
    private static byte[] ReadShared(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        file.CopyTo(copy);
        return copy.ToArray();
    }
}

using System.Text;

namespace Tarnby.ContentBuilder;

/// <summary>
/// Builds one translation table from each folder of <c>content/text</c>. A source file is a list of entries:
/// <code>
/// [Key]
/// en = First line\nsecond line, with {0}
/// zh = ...
/// </code>
/// Each entry has all five languages. Put a value in double quotes to keep blanks at its ends.
/// </summary>
internal static class Translations
{
    private static readonly string[] Languages = ["en", "zh", "tw", "id", "th"];

    private sealed record Entry(string Key, string File, Dictionary<string, string> Texts);

    public static void Build(string source, Output output)
    {
        var homes = new Dictionary<string, string>();
        foreach (var folder in Directory.GetDirectories(source).Order(StringComparer.Ordinal))
        {
            var table = new StringBuilder().AppendJoin(',', ["key", .. Languages]);
            foreach (var entry in Directory.GetFiles(folder, "*.ini").Order(StringComparer.Ordinal).SelectMany(Read))
            {
                if (!homes.TryAdd(entry.Key, entry.File))
                    throw new ContentException(entry.File, $"[{entry.Key}] is already in {homes[entry.Key]}");
                table.Append('\n').AppendJoin(',', [entry.Key, .. Languages.Select(language => Cell(entry, language))]);
            }
            output.Write($"content/CSV/translate_{Path.GetFileName(folder)}.csv", table.ToString());
        }
    }

    private static List<Entry> Read(string file)
    {
        var entries = new List<Entry>();
        foreach (var line in File.ReadLines(file).Select(line => line.Trim()))
        {
            if (line is "" or ['#', ..])
                continue;
            if (line is ['[', .. var key, ']'])
                entries.Add(new Entry(key, file, []));
            else if (
                line.Split('=', 2, StringSplitOptions.TrimEntries) is not [var language, var text]
                || !Languages.Contains(language)
                || entries is []
                || !entries[^1].Texts.TryAdd(language, text is ['"', .. var quoted, '"'] ? quoted : text)
            )
                throw new ContentException(file, $"cannot read the line \"{line}\"");
        }
        return entries;
    }

    // The tables have no quoting: a comma travels as its full-width twin and a line break as empty brackets.
    private static string Cell(Entry entry, string language) =>
        entry.Texts.TryGetValue(language, out var text)
            ? text.Replace(',', '，').Replace("\\n", "【】")
            : throw new ContentException(entry.File, $"[{entry.Key}] has no \"{language}\" text");
}

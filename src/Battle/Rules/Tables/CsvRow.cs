using System.Globalization;

namespace Tarnby.Battle;

/// <summary>The cells of one table row. An empty cell gives the default; a malformed one too, and is logged.</summary>
/// <param name="origin">The table and line, for those log lines.</param>
public sealed class CsvRow(string[] cells, string origin)
{
    private delegate bool Parser<T>(string text, out T value);

    public int Count => cells.Length;

    public string Text(int cell) => cell < cells.Length ? cells[cell] : "";

    /// <summary>Any text at all, even "0", sets a flag.</summary>
    public bool Flag(int cell) => !GlobalCSV.IsNullCsv(Text(cell));

    public int Int(int cell, int empty = 0) => Read(cell, empty, TryParseInt);

    public float Float(int cell) =>
        Read(cell, 0f, (text, out value) => float.TryParse(text, CultureInfo.InvariantCulture, out value));

    public T Enum<T>(int cell, T empty = default)
        where T : struct, Enum => Read(cell, empty, System.Enum.TryParse);

    /// <summary>Integers joined by hyphens.</summary>
    public List<int> List(int cell) =>
        Flag(cell) ? [.. Text(cell).Split('-').Select(item => Parse(item, cell, 0, TryParseInt))] : [];

    internal bool TryKey(out int key) =>
        TryParseInt(cells[0], out key) || Log.Error($"{origin}: ID无效:{cells[0]}", false);

    internal void Reject(string reason) => Log.Error($"{origin}: {reason}");

    private T Read<T>(int cell, T empty, Parser<T> parser) =>
        Flag(cell) ? Parse(cells[cell], cell, empty, parser) : empty;

    private T Parse<T>(string text, int cell, T empty, Parser<T> parser) =>
        parser(text, out var value) ? value : Log.Error($"{origin}: 第{cell + 1}列无法解析:{text}", empty);

    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, CultureInfo.InvariantCulture, out value);
}

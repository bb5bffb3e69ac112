/*
 * Wraps, separates, translates and masks strings for display, without keeping state. The separator
 * methods all go through CheckAddString, so they add nothing to an empty text, and the privacy
 * methods choose a range that Mask then stars out.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Tarnby.Sdk;

public static class VelString
{
    public static string RichTextWithSize(string s, int size) => $"<size={size}>{s}</size>";

    public static string RichTextWithColor(string s, Color color) => $"<color={VelColor.ToHex16(color)}>{s}</color>";

    public static string RichTextBold(string s) => $"<b>{s}</b>";

    public static string RichTextItalic(string s) => $"<i>{s}</i>";

    /// <summary>
    /// Null stays null, so a missing text does not turn into an empty pair of brackets.
    /// </summary>
    [return: NotNullIfNotNull(nameof(s))]
    public static string? Brackets(string? s) => s is null ? null : $"({s})";

    [return: NotNullIfNotNull(nameof(s))]
    public static string? BracketsCN(string? s) => s is null ? null : $"【{s}】";

    [return: NotNullIfNotNull(nameof(s))]
    public static string? Stars(string? s) => s is null ? null : $"★{s}★";

    [return: NotNullIfNotNull(nameof(s))]
    public static string? BookTitle(string? s) => s is null ? null : $"《{s}》";

    /// <summary>Appends a separator, unless there is nothing to separate yet.</summary>
    public static string CheckAddString(string? s, string add) => string.IsNullOrEmpty(s) ? "" : s + add;

    public static string CheckAddBreak(string? s) => CheckAddString(s, "\n");

    public static string CheckAddBreakLine(string? s)
    {
        // The rule is 30 hyphens, coloured first and then sized, so the size tag encloses the
        // colour tag.
        var line = RichTextWithColor(new string('-', 30), VelColor.ColorWithRGBA(80, 80, 80, 80));
        return CheckAddString(s, $"\n{RichTextWithSize(line, 30)}\n");
    }

    public static string Negative(string s) => "-" + s;

    /// <summary>Whether a table's cell is empty.</summary>
    public static bool IsNullCsv(string? s) => s is null or "" or "\r";

    /// <summary>
    /// The invariant culture writes a space before the percent sign: 0.25 with "P0" gives "25 %",
    /// returned as "25%".
    /// </summary>
    public static string ToStringPercent<T>(T p, string style)
        where T : IFormattable => p.ToString(style, CultureInfo.InvariantCulture).Replace(" ", "");

    public static string Translate(string s) => VelTranslate.Translate(s);

    /// <summary>The description that belongs to a name's key.</summary>
    public static string TranslateInfo(string s) => Translate(s + "_Info");

    /// <summary>Translates a value's name, or each of the names of a set of flags.</summary>
    public static string TranslateEnum(string s) => string.Join('/', s.Split(", ").Select(Translate));

    /// <summary>Stars out the middle third or more.</summary>
    [return: NotNullIfNotNull(nameof(s))]
    public static string? Privacy(string? s) =>
        s switch
        {
            null or { Length: < 2 } => s,
            { Length: 2 } => Mask(s, 1, 2),
            _ => Mask(s, s.Length / 3, s.Length - s.Length / 3),
        };

    [return: NotNullIfNotNull(nameof(s))]
    public static string? PrivacyEmail(string? s) =>
        s?.IndexOf('@') is >= 2 and int at ? Mask(s, at / 2, at) : Privacy(s);

    /// <summary>
    /// Eleven characters keep the first three and last four: "12345678901" becomes "123****8901".
    /// </summary>
    [return: NotNullIfNotNull(nameof(s))]
    public static string? PrivacyPhone(string? s) => s is { Length: 11 } ? Mask(s, 3, 7) : Privacy(s);

    /// <summary>
    /// PadRight takes a total width, not a number of stars, so padding to the end index keeps the
    /// string's length. Callers must keep 0 &lt;= from &lt;= to &lt;= s.Length. Privacy on
    /// "abcdefg" passes 2 and 5, giving "ab***fg".
    /// </summary>
    private static string Mask(string s, int from, int to) => s[..from].PadRight(to, '*') + s[to..];
}

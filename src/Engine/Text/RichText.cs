/*
 * Splits marked-up text into runs that each carry a complete style. Parse scans for tags in order,
 * keeps a stack of the styles to return to, and asks Apply what an opening tag changes. Strip runs
 * the same parse and keeps only the text, so both agree on what counts as a tag.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tarnby.Engine;

/// <param name="Color">Null for the label's own colour.</param>
public readonly record struct TextStyle(
    float Size,
    bool Bold,
    bool Italic = false,
    Color? Color = null,
    string? Link = null
);

/// <summary>
/// The markup of labels: <c>color=#RRGGBB[AA]</c> or a colour's name, <c>size=N</c>, <c>b</c>, <c>i</c> and
/// <c>a href=x</c>, each in angle brackets with a closing tag. Anything else is shown as it stands.
/// </summary>
public static partial class RichText
{
    private static readonly Dictionary<string, Color> NamedColors = new()
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Palette.Red,
        ["green"] = Palette.Green,
        ["yellow"] = Palette.Amber,
        ["blue"] = Color.Hex(0x6CB8FF),
    };

    /// <summary>Makes someone's own words safe to put inside markup.</summary>
    public static string Escape(string text) => text.Replace("<", "<\u200B");

    public static string Strip(string text) => string.Concat(Parse(text, default).Select(span => span.Text));

    public static IEnumerable<(string Text, TextStyle Style)> Parse(string text, TextStyle style)
    {
        // Each entry keeps the style from before its tag, which the closing tag restores.
        var open = new Stack<(string Tag, TextStyle Outside)>();
        var done = 0;
        foreach (Match tag in Tag().Matches(text))
        {
            var name = tag.Groups["name"].Value;
            var closes = tag.Value[1] == '/';
            // A closing tag counts only if it matches the innermost open one: in "<b><i>x</b>" the
            // "</b>" is shown as text and both styles stay on.
            TextStyle? next = closes
                ? open.TryPeek(out var top) && top.Tag == name
                    ? open.Pop().Outside
                    : null
                : Apply(style, name, tag.Groups["value"].Value.Trim('"', '\''));
            // Leaving done where it is makes the refused tag part of the next run's text.
            if (next is null)
                continue;
            if (!closes)
                open.Push((name, style));
            // Adjacent tags have no text between them, so no empty run is handed out.
            if (tag.Index > done)
                yield return (text[done..tag.Index], style);
            (done, style) = (tag.Index + tag.Length, next.Value);
        }
        if (done < text.Length)
            yield return (text[done..], style);
    }

    /// <summary>
    /// Null refuses the tag: "size=500" is clamped to 200, but "size=big" fails to parse and stays
    /// visible.
    /// </summary>
    private static TextStyle? Apply(TextStyle style, string tag, string value) =>
        tag switch
        {
            "b" => style with { Bold = true },
            "i" => style with { Italic = true },
            "a" => style with { Link = value },
            "size" when int.TryParse(value, CultureInfo.InvariantCulture, out var size) => style with
            {
                Size = Math.Clamp(size, 1, 200),
            },
            "color" when Color.TryParse(value, out var color) || NamedColors.TryGetValue(value, out color) => style with
            {
                Color = color,
            },
            _ => null,
        };

    [GeneratedRegex(@"</?(?<name>b|i|a|size|color)(?:(?: href)?=(?<value>[^<>]*))?>")]
    private static partial Regex Tag();
}

/*
 * Turns text into positioned glyph runs and a total size. Of is the way in: short one-line texts
 * with a digit go to Counter, which sets glyphs side by side from the measures in ascii; other
 * texts come from cache or, when missing there, are laid out by Shape through RichTextKit. Shape
 * replaces the library's line heights with multiples of the font size. Equal cached requests share
 * one layout, so its runs must not be changed.
 */
using System.Numerics;
using SkiaSharp;
using Topten.RichTextKit;

namespace Tarnby.Engine;

/// <summary>Text shaped into lines of glyphs. Lines have one pitch in every script, so layouts hold in all languages.</summary>
internal sealed class TextLayout
{
    public const float LinePitch = 1.3f;

    /// <summary>
    /// Distance from the top of a line to its baseline, as a multiple of the font size: at size 20
    /// the first two baselines lie at 20.2 and 46.2.
    /// </summary>
    private const float Baseline = 1.01f;
    private const int CacheLimit = 4096;
    private const int LongestNumber = 24;

    private static readonly Dictionary<Request, TextLayout> cache = [];
    private static readonly Dictionary<
        (bool Bold, char Character),
        (SKTypeface Typeface, ushort Glyph, float Advance)
    > ascii = [];

    private TextLayout(List<Run> runs, Vector2 size) => (Runs, Size) = (runs, size);

    /// <param name="WrapWidth">Infinite for no wrapping.</param>
    public readonly record struct Request(string Text, float FontSize, bool Bold, bool Rich, float WrapWidth);

    /// <param name="Offset">From the start of the line's baseline, y down.</param>
    public readonly record struct Glyph(ushort Id, Vector2 Offset);

    /// <summary>Glyphs of one font and style on one line.</summary>
    public readonly record struct Run(
        SKTypeface Typeface,
        TextStyle Style,
        Glyph[] Glyphs,
        float Left,
        float Width,
        float BaselineY,
        float LineWidth
    );

    public List<Run> Runs { get; }

    public Vector2 Size { get; }

    public static void ForgetAll() => cache.Clear();

    public static TextLayout Of(Request request)
    {
        if (IsCounter(request))
            return Counter(request);
        if (cache.TryGetValue(request, out var layout))
            return layout;
        if (cache.Count >= CacheLimit)
            cache.Clear();
        return cache[request] = Shape(request);
    }

    /// <summary>
    /// Accepts only text whose glyphs can stand in one unwrapped row: printable ASCII rules out
    /// line breaks, and text with '&lt;' is left to Shape, which parses rich text.
    /// </summary>
    private static bool IsCounter(Request request) =>
        request is { WrapWidth: float.PositiveInfinity, Text.Length: > 0 and <= LongestNumber }
        && request.Text.AsSpan() is var text
        && text.ContainsAnyInRange('0', '9')
        && !text.ContainsAnyExceptInRange(' ', '~')
        && !text.Contains('<');

    /// <summary>Numbers change every frame and need no shaping: their glyphs are simply set side by side.</summary>
    private static TextLayout Counter(Request request)
    {
        var glyphs = new Glyph[request.Text.Length];
        var width = 0f;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var (_, id, advance) = Ascii(request.Bold, request.Text[i]);
            glyphs[i] = new(id, new(width, 0));
            width += advance * request.FontSize;
        }
        var style = new TextStyle(request.FontSize, request.Bold);
        Run run = new(Ascii(request.Bold, '0').Typeface, style, glyphs, 0, width, Baseline * request.FontSize, width);
        return new([run], new(width, LinePitch * request.FontSize));
    }

    private static (SKTypeface Typeface, ushort Glyph, float Advance) Ascii(bool bold, char character)
    {
        if (ascii.TryGetValue((bold, character), out var known))
            return known;
        const float Size = 100;
        // Calls Shape directly, because Of would take a digit for a counter and come back here
        // without end. A width of 55 at size 100 is kept as 0.55, which Counter turns into 16.5 at
        // font size 30.
        var run = Shape(new($"{character}", Size, bold, Rich: false, float.PositiveInfinity)).Runs[0];
        return ascii[(bold, character)] = (run.Typeface, run.Glyphs[0].Id, run.Width / Size);
    }

    private static TextLayout Shape(Request request)
    {
        var plain = new TextStyle(request.FontSize, request.Bold);
        var block = new TextBlock
        {
            BaseDirection = TextDirection.LTR,
            Alignment = TextAlignment.Left,
            MaxWidth = float.IsFinite(request.WrapWidth) ? Math.Max(request.WrapWidth, request.FontSize) : null,
        };
        var text = request.Text.Replace("\r", "");
        foreach (var span in request.Rich ? RichText.Parse(text, plain) : [(text, plain)])
            block.AddText(span.Item1, new SpanStyle(span.Item2));

        var runs = new List<Run>();
        var size = Vector2.Zero;
        foreach (var line in block.Lines)
        {
            // The largest font on a line sets its height; a line without runs takes the requested
            // size.
            var fontSize = line.Runs.Select(run => run.Style.FontSize).DefaultIfEmpty(request.FontSize).Max();
            // Blanks at the end of a line do not count towards its width.
            var inked = line.Runs.Where(run => run.RunKind != FontRunKind.TrailingWhitespace).ToList();
            var width = inked.Sum(run => run.Width);
            foreach (var run in line.Runs.Where(run => run.Glyphs.Length > 0))
            {
                // Subtracting the library's baseline leaves offsets relative to it, so the line
                // can be set on the fixed pitch instead.
                var origin = new Vector2(0, line.YCoord + line.BaseLine);
                var glyphs = run.Glyphs.Select(
                    (id, i) => new Glyph(id, new Vector2(run.GlyphPositions[i].X, run.GlyphPositions[i].Y) - origin)
                );
                // Trailing blanks keep their run, with its place and width, but no glyphs. A lone
                // space keeps its glyph, because Ascii reads the first glyph of the first run.
                var drawn = inked.Contains(run) || request.Text == " " ? glyphs.ToArray() : [];
                runs.Add(
                    new(
                        run.Typeface,
                        ((SpanStyle)run.Style).Span,
                        drawn,
                        run.XCoord,
                        run.Width,
                        size.Y + Baseline * fontSize,
                        width
                    )
                );
            }
            size = new(Math.Max(size.X, width), size.Y + LinePitch * fontSize);
        }
        // Text that yields no runs still gets the height of one line.
        return new(runs, size with { Y = Math.Max(size.Y, runs.Count == 0 ? LinePitch * request.FontSize : 0) });
    }

    /// <summary>
    /// Carries the TextStyle through the library, so that Shape can cast a run's style back and
    /// read Span.
    /// </summary>
    private sealed class SpanStyle : Style
    {
        public SpanStyle(TextStyle span)
        {
            Span = span;
            FontFamily = Fonts.Family;
            FontSize = span.Size;
            FontWeight = span.Bold ? 700 : 400;
            FontItalic = span.Italic;
        }

        public TextStyle Span { get; }
    }
}

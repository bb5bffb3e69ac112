using System.Numerics;
using SkiaSharp;
using Topten.RichTextKit;

namespace Tarnby.Engine;

/// <summary>The system's fonts, and their glyphs in the atlas.</summary>
public static class Fonts
{
    private static readonly string[] Preferred = ["Noto Sans", "Segoe UI", "Helvetica Neue", "DejaVu Sans"];

    // The mine and the interface keep their glyphs on pages of their own.
    private static readonly Dictionary<(GlyphKey Key, bool InMine), GlyphImage> glyphs = [];
    private static readonly Dictionary<(int Weight, int Character), SKTypeface> fallbacks = [];

    static Fonts() => FontFallback.CharacterMatcher = new Fallback();

    /// <summary>A language tag such as "zh-TW". It picks the regional forms of Chinese characters.</summary>
    public static string Locale
    {
        get;
        set
        {
            field = value;
            fallbacks.Clear();
            TextLayout.ForgetAll();
        }
    } = "zh-CN";

    internal static string Family { get; } =
        Preferred.FirstOrDefault(SKFontManager.Default.FontFamilies.Contains) ?? "sans-serif";

    /// <param name="Outline">The width of the rim around the glyph, in pixels; 0 for the glyph itself.</param>
    internal readonly record struct GlyphKey(SKTypeface Typeface, ushort Glyph, int Pixels, int Outline);

    /// <param name="Box">Around the pen position, in units of the font size, y up.</param>
    internal readonly record struct GlyphImage(AtlasRegion Region, Rect Box);

    internal static GlyphImage Image(GlyphKey key) =>
        glyphs.TryGetValue((key, Atlas.DrawsMine), out var image)
        && (image.Box.IsEmpty || Atlas.Suits(image.Region, image.Box.Size * key.Pixels))
            ? image
            : glyphs[(key, Atlas.DrawsMine)] = Rasterise(key);

    private static GlyphImage Rasterise(GlyphKey key)
    {
        using var font = new SKFont(key.Typeface, key.Pixels);
        using var path = font.GetGlyphPath(key.Glyph);
        if (path is null || path.IsEmpty)
            return default;
        var box = SKRectI.Ceiling(path.Bounds, outwards: true);
        box.Inflate(key.Outline + 1, key.Outline + 1);
        using var brush = new SKPaint
        {
            Color = SKColors.White,
            IsAntialias = true,
            Style = key.Outline > 0 ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill,
            StrokeWidth = 2 * key.Outline,
            StrokeJoin = SKStrokeJoin.Round,
        };
        var region = Atlas.Add(
            box.Width,
            box.Height,
            canvas =>
            {
                canvas.Translate(-box.Left, -box.Top);
                canvas.DrawPath(path, brush);
            }
        );
        return new(
            region,
            new(new Vector2(box.Left, -box.Bottom) / key.Pixels, new Vector2(box.Right, -box.Top) / key.Pixels)
        );
    }

    /// <summary>Asking the system takes milliseconds, so each character is asked for once.</summary>
    private sealed class Fallback : ICharacterMatcher
    {
        public SKTypeface MatchCharacter(
            string familyName,
            int weight,
            int width,
            SKFontStyleSlant slant,
            string[] bcp47,
            int character
        )
        {
            if (fallbacks.TryGetValue((weight, character), out var typeface))
                return typeface;
            // A font that serves a character nearly always serves its neighbours.
            var block = (weight, -1 - (character >= 0x3400 && character < 0xA000 ? 0x3400 : character & ~0x7F));
            if (!fallbacks.TryGetValue(block, out typeface) || !Has(typeface, character))
                fallbacks[block] = typeface = SKFontManager.Default.MatchCharacter(
                    familyName,
                    weight,
                    width,
                    slant,
                    [Locale],
                    character
                );
            return fallbacks[(weight, character)] = typeface;
        }

        private static bool Has(SKTypeface? typeface, int character)
        {
            using var font = typeface?.ToFont();
            return font?.ContainsGlyph(character) == true;
        }
    }
}

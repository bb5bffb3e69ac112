/*
 * Holds a colour as four floats, with blending arithmetic and conversion to and from hex text. The
 * arithmetic does not clamp, so channels can leave 0 to 1 until Byte limits them.
 */
using System.Globalization;

namespace Tarnby.Engine;

/// <summary>A colour with straight alpha, each channel from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>From <c>0xRRGGBB</c>.</summary>
    public static Color Hex(uint rgb, float alpha = 1) =>
        new((rgb >> 16 & 255) / 255f, (rgb >> 8 & 255) / 255f, (rgb & 255) / 255f, alpha);

    /// <summary>Reads <c>#RRGGBB</c> or <c>#RRGGBBAA</c>.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text is not ['#', .. { Length: 6 or 8 } digits])
            return false;
        // This style admits hex digits only, so a sign or a space among the digits fails the
        // parse.
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            return false;
        // With eight digits the low byte is alpha: #FF800040 gives colour FF8000 and alpha 64 /
        // 255, about 0.25.
        color = digits.Length == 6 ? Hex(value) : Hex(value >> 8, (value & 255) / 255f);
        return true;
    }

    public static Color Lerp(Color from, Color to, float t) =>
        new(
            float.Lerp(from.R, to.R, t),
            float.Lerp(from.G, to.G, t),
            float.Lerp(from.B, to.B, t),
            float.Lerp(from.A, to.A, t)
        );

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Darker by a factor, alpha kept.</summary>
    public Color Dimmed(float factor) => new(R * factor, G * factor, B * factor, A);

    public Color Greyed()
    {
        // The weights add up to 1, so greys keep their brightness.
        var luma = 0.3f * R + 0.59f * G + 0.11f * B;
        return new(luma, luma, luma, A);
    }

    /// <summary>As <c>#RRGGBBAA</c>, the form that rich text takes.</summary>
    public string ToHex() => $"#{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}{Byte(A):X2}";

    /// <summary>
    /// Rounding rather than truncating lets a parsed channel return to its own byte despite float
    /// error. Out-of-range input is clamped first, so 1.5 gives 255.
    /// </summary>
    internal static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0, 1) * 255);
}

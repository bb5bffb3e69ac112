namespace Tarnby.Sdk;

public static class VelColor
{
    // The weights of luminance.
    public const float lightR = 0.299f;
    public const float lightG = 0.587f;
    public const float lightB = 0.114f;

    /// <summary>From components of 0 to 255.</summary>
    public static Color ColorWithRGB(float r, float g, float b) => ColorWithRGBA(r, g, b, 255);

    /// <inheritdoc cref="ColorWithRGB"/>
    public static Color ColorWithRGBA(float r, float g, float b, float a) => new(r / 255, g / 255, b / 255, a / 255);

    /// <summary>Reads "0xRRGGBB", or "AARRGGBB" without its alpha. Anything else is black.</summary>
    public static Color ColorHex16toRGB(string text)
    {
        if (text is "")
            Log.Info("length=0");
        return text.Length >= 8 && Color.TryParse("#" + text[2..8], out var color) ? color : Color.Black;
    }

    public static Color ColorHex10toRGB(long value) => ColorHex16toRGB($"{value:x8}");

    /// <summary>"#RRGGBBAA", each component rounded down.</summary>
    public static string ToHex16(Color color) =>
        $"#{(int)(color.R * 255):X2}{(int)(color.G * 255):X2}{(int)(color.B * 255):X2}{(int)(color.A * 255):X2}";

    public static Color ColorLightWithColor(Color color, float light) => color.Dimmed(1 + light);

    public static Color colorOverWhite(Color color) =>
        color.A >= 1 ? color : Color.Lerp(Color.White, color, color.A).WithAlpha(1);
}

using SkiaSharp;

namespace Tarnby.Engine;

/// <summary>A recolouring that a tint cannot give. The renderer has no shaders, so it is baked into the atlas.</summary>
public sealed class Look
{
    private Look(Color shadow, Color light)
    {
        float[] Channel(float dark, float bright) =>
            [0.3f * (bright - dark), 0.59f * (bright - dark), 0.11f * (bright - dark), 0, dark];

        Filter = SKColorFilter.CreateColorMatrix([
            .. Channel(shadow.R, light.R),
            .. Channel(shadow.G, light.G),
            .. Channel(shadow.B, light.B),
            0,
            0,
            0,
            1,
            0,
        ]);
    }

    public static Look Grey { get; } = new(Color.Black, Color.White);

    internal SKColorFilter Filter { get; }

    /// <summary>
    /// Repaints a picture in one material, from its colour in shadow to its colour in light. Make each look once:
    /// every instance bakes its own copies.
    /// </summary>
    public static Look Material(Color shadow, Color light) => new(shadow, light);
}

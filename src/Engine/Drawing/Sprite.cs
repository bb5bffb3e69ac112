using System.Numerics;
using SkiaSharp;

namespace Tarnby.Engine;

/// <summary>A vector picture. It is rasterised at the sizes it is drawn at, so it is sharp on any display.</summary>
public sealed class Sprite(string name, Vector2 size, Action<SKCanvas> paint)
{
    // Only a plain fill is ever blown up this far, and it needs no detail.
    private const float FlatFillMagnification = 500;

    private readonly List<(float Scale, Look? Look, AtlasRegion Region)> rasters = [];

    /// <summary>Plain white, to be tinted and stretched.</summary>
    public static Sprite White { get; } =
        new(nameof(White), new(4), canvas => canvas.Clear(SKColors.White)) { IsFlat = true };

    /// <summary>The asset path.</summary>
    public string Name => name;

    /// <summary>In interface units; in the mine 100 of them make a world unit.</summary>
    public Vector2 Size => size;

    /// <summary>As fractions from the bottom left.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f);

    /// <summary>The borders that keep their size when the picture is stretched.</summary>
    public Edges Slices { get; init; }

    /// <summary>The box around the pivot.</summary>
    public Rect Bounds => new(-Pivot * Size, (Vector2.One - Pivot) * Size);

    /// <summary>The longest side that it is rasterised at. A large soft picture, such as a glow, needs little.</summary>
    internal int MaxPixels { get; init; } = Atlas.MaxSide;

    /// <summary>Does the slow part of a first drawing in advance, on any thread.</summary>
    internal Action? Prepare { get; init; }

    private bool IsFlat { get; init; }

    /// <summary>A picture of hard-edged square cells, such as a QR code. Row 0 is at the top.</summary>
    public static Sprite FromCells(string name, int columns, int rows, Func<int, int, Color> cell)
    {
        var colors = Enumerable.Range(0, columns * rows).Select(i => cell(i % columns, i / columns)).ToArray();
        return new(name, new(columns, rows), Paint);

        void Paint(SKCanvas canvas)
        {
            using var brush = new SKPaint();
            for (var i = 0; i < colors.Length; i++)
            {
                brush.ColorF = new(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
                canvas.DrawRect(i % columns, i / columns, 1, 1, brush);
            }
        }
    }

    /// <summary>Paints into the box from (0, 0) to <see cref="Size"/>, y down.</summary>
    public void Paint(SKCanvas canvas) => paint(canvas);

    /// <param name="magnification">Interface units on screen for one unit of the picture.</param>
    internal AtlasRegion Raster(float magnification, float density, Look? look)
    {
        // Steps of the square root of two keep a growing picture from being rasterised anew every frame.
        var step = MathF.Ceiling(2 * MathF.Log2(Math.Max(magnification, 0.125f)) - 0.25f);
        var scale =
            IsFlat || magnification > FlatFillMagnification
                ? 1
                : Math.Min(density * MathF.Pow(2, step / 2), MaxPixels / Math.Max(Size.X, Size.Y));
        foreach (var (kept, keptLook, region) in rasters)
        {
            if (keptLook == look && kept >= scale && kept < scale * 1.5f && Atlas.Suits(region, PixelsAt(kept)))
                return region;
        }
        return Rasterise(scale, look);
    }

    private Vector2 PixelsAt(float scale) => Vector2.Max(Vector2.One, Vector2.Round(Size * scale));

    private AtlasRegion Rasterise(float scale, Look? look)
    {
        var pixels = PixelsAt(scale);
        var region = Atlas.Add(
            (int)pixels.X,
            (int)pixels.Y,
            canvas =>
            {
                using var recolour = new SKPaint { ColorFilter = look?.Filter };
                var plain = look is null ? canvas.Save() : canvas.SaveLayer(recolour);
                canvas.Scale(pixels.X / Size.X, pixels.Y / Size.Y);
                paint(canvas);
                canvas.RestoreToCount(plain);
            }
        );
        // A copy left on a page from before a repack is not needed again.
        rasters.RemoveAll(raster =>
            !raster.Region.IsValid
            || raster.Scale == scale && raster.Look == look && raster.Region.Page.IsMine == region.Page.IsMine
        );
        rasters.Add((scale, look, region));
        return region;
    }
}

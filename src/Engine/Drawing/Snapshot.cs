/*
 * Renders the stage, or a single sprite, in software with Skia and returns PNG bytes. A stage
 * picture is recorded into a DrawList inside Atlas.WithPixels, then its batches are painted in
 * list order, each as a textured mesh cut to its clip. Later batches may cover earlier ones, so
 * that order must be kept.
 */
using SkiaSharp;

namespace Tarnby.Engine;

/// <summary>Pictures of the stage, made without a window or a graphics card.</summary>
public static class Snapshot
{
    /// <summary>The whole screen, or one area of it in interface units, as a PNG file's bytes.</summary>
    public static byte[] Png(Rect? area = null, float density = 1) => Png(new DrawList(), area, density);

    /// <summary>The same, recorded into the list given, which then holds the frame's batches.</summary>
    public static byte[] Png(DrawList list, Rect? area = null, float density = 1) =>
        Atlas.WithPixels(() => Paint(list, area, density));

    private static byte[] Paint(DrawList list, Rect? area, float density)
    {
        list.Record(density);
        var box = area ?? Stage.Ui.Bounds;
        using var surface = SKSurface.Create(new SKImageInfo((int)(box.Size.X * density), (int)(box.Size.Y * density)));
        surface.Canvas.Clear(SKColors.Black);
        // Vertices are in pixels, y down from the stage's top left, while the box is y up around
        // the stage's centre; this brings the box's top left corner to (0, 0). On a 1000 by 600
        // stage at density 1, Min.X 100 and Max.Y 150 give a shift of (-600, -150).
        surface.Canvas.Translate((-Stage.Size.X / 2 - box.Min.X) * density, (box.Max.Y - Stage.Size.Y / 2) * density);
        foreach (var batch in list.Batches)
            Paint(surface.Canvas, batch, list.Vertices.Slice(batch.FirstQuad * 4, batch.QuadCount * 4));
        return Encode(surface);
    }

    /// <summary>One picture at its own size.</summary>
    public static byte[] Png(Sprite sprite)
    {
        using var surface = SKSurface.Create(new SKImageInfo((int)sprite.Size.X, (int)sprite.Size.Y));
        sprite.Paint(surface.Canvas);
        return Encode(surface);
    }

    private static byte[] Encode(SKSurface surface)
    {
        using var image = surface.Snapshot();
        using var png = image.Encode();
        return png.ToArray();
    }

    private static void Paint(SKCanvas canvas, Batch batch, ReadOnlySpan<Vertex> quads)
    {
        var triangles = new List<Vertex>();
        // Corners go round the quad, so both triangles share the diagonal from the first to the
        // third.
        for (var i = 0; i < quads.Length; i += 4)
            triangles.AddRange(quads[i], quads[i + 1], quads[i + 2], quads[i], quads[i + 2], quads[i + 3]);

        var pixels = batch.Page.Pixels!;
        using var pixmap = pixels.PeekPixels();
        using var texture = SKImage.FromPixels(pixmap);
        using var shader = texture.ToShader(
            SKShaderTileMode.Clamp,
            SKShaderTileMode.Clamp,
            new SKSamplingOptions(SKFilterMode.Linear)
        );
        using var brush = new SKPaint { Shader = shader };
        // Uv holds fractions of the page, but Skia samples the shader in texture pixels, hence the
        // scaling by width and height.
        using var mesh = SKVertices.CreateCopy(
            SKVertexMode.Triangles,
            [.. triangles.Select(vertex => new SKPoint(vertex.Position.X, vertex.Position.Y))],
            [.. triangles.Select(vertex => new SKPoint(vertex.Uv.X * pixels.Width, vertex.Uv.Y * pixels.Height))],
            [.. triangles.Select(vertex => Straight(vertex.Color))]
        );
        // Restoring afterwards keeps this batch's clip from narrowing the next one's.
        canvas.Save();
        canvas.ClipRect(new(batch.Clip.Min.X, batch.Clip.Min.Y, batch.Clip.Max.X, batch.Clip.Max.Y));
        canvas.DrawVertices(mesh, SKBlendMode.Modulate, brush);
        canvas.Restore();
    }

    /// <summary>
    /// Undoes the premultiplying in DrawList.Add, as SKColor holds straight alpha: (0.25, 0, 0,
    /// 0.5) becomes half red at half opacity.
    /// </summary>
    private static SKColor Straight(System.Numerics.Vector4 color) =>
        new(
            Color.Byte(color.X / color.W),
            Color.Byte(color.Y / color.W),
            Color.Byte(color.Z / color.W),
            Color.Byte(color.W)
        );
}

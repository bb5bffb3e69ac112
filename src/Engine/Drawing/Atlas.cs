using SkiaSharp;

namespace Tarnby.Engine;

/// <summary>One texture: premultiplied RGBA pixels, and the part of them that the host has yet to upload.</summary>
public sealed class AtlasPage(int width, int height)
{
    private readonly List<SKPointI> shelfEnds = [];
    private readonly List<int> shelfHeights = [];
    private int top;

    public SKBitmap Pixels { get; } = new(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);

    public List<SKRectI> Changed { get; } = [];

    /// <summary>The part that holds pictures.</summary>
    public SKRectI Used => new(0, 0, width, top == 0 ? height : top);

    /// <summary>The page is gone, and the host should free its texture.</summary>
    public bool IsDiscarded { get; private set; }

    internal SKPointI? Reserve(int w, int h)
    {
        for (var i = 0; i < shelfEnds.Count; i++)
        {
            var end = shelfEnds[i];
            if (h <= shelfHeights[i] && h >= shelfHeights[i] * 0.7f && end.X + w <= width)
            {
                shelfEnds[i] = new(end.X + w, end.Y);
                return end;
            }
        }
        if (top + h > height)
            return null;
        shelfEnds.Add(new(w, top));
        shelfHeights.Add(Math.Min(height - top, h + h / 8));
        top += shelfHeights[^1];
        return new(0, shelfEnds[^1].Y);
    }

    internal void Discard()
    {
        IsDiscarded = true;
        Pixels.Dispose();
    }
}

/// <param name="Uv">Texture coordinates of the picture's bottom left (Min) and top right (Max).</param>
internal readonly record struct AtlasRegion(AtlasPage Page, Rect Uv)
{
    public bool IsValid => Page is { IsDiscarded: false };
}

/// <summary>
/// Pictures and glyphs, rasterised when first drawn and packed together so that a frame takes few draw calls. When
/// too much has piled up everything is dropped, and what is still on screen comes back by itself.
/// </summary>
internal static class Atlas
{
    public const int MaxSide = 2040;

    private const int PageWidth = 2048;
    private const int PageHeight = 2048;
    private const int LargestShared = 640;
    private const long PixelBudget = 6L * PageWidth * PageHeight;

    private static readonly List<AtlasPage> pages = [];
    private static AtlasPage? shared;
    private static float density;

    /// <summary>How many pictures and glyphs have been rasterised so far.</summary>
    public static int Rasterised { get; private set; }

    /// <summary>Only between frames: a frame's quads point into the pages.</summary>
    public static void BeginFrame(float pixelsPerUnit)
    {
        long pixels = 0;
        foreach (var page in pages)
            pixels += page.Pixels.Width * page.Pixels.Height;
        if (density == pixelsPerUnit && pixels <= PixelBudget)
            return;
        density = pixelsPerUnit;
        pages.ForEach(page => page.Discard());
        pages.Clear();
        shared = null;
    }

    public static AtlasRegion Add(int width, int height, Action<SKCanvas> paint)
    {
        Rasterised++;
        var (page, corner) = Reserve(width + 2, height + 2);
        var cell = SKRectI.Create(corner.X, corner.Y, width + 2, height + 2);
        var info = page.Pixels.Info.WithSize(width, height);
        using (
            var surface = SKSurface.Create(
                info,
                page.Pixels.GetAddress(cell.Left + 1, cell.Top + 1),
                page.Pixels.RowBytes
            )
        )
        {
            surface.Canvas.Clear();
            paint(surface.Canvas);
        }
        RepeatEdges(page.Pixels, cell);
        page.Changed.Add(cell);
        var texel = new System.Numerics.Vector2(1f / page.Pixels.Width, 1f / page.Pixels.Height);
        var uv = new Rect(cell.Left + 1, cell.Bottom - 1, width, -height);
        return new(page, new(uv.Min * texel, uv.Max * texel));
    }

    private static (AtlasPage, SKPointI) Reserve(int width, int height)
    {
        if (width * height > LargestShared * LargestShared)
        {
            pages.Add(new AtlasPage(width, height));
            return (pages[^1], default);
        }
        if (shared?.Reserve(width, height) is { } corner)
            return (shared, corner);
        pages.Add(shared = new AtlasPage(PageWidth, PageHeight));
        return (shared, shared.Reserve(width, height)!.Value);
    }

    // Filtering reads just beyond a picture's edge. With the edge repeated there, tiles join without a seam.
    private static unsafe void RepeatEdges(SKBitmap bitmap, SKRectI cell)
    {
        Span<uint> Row(int y) => new((void*)bitmap.GetAddress(cell.Left, y), cell.Width);

        for (var y = cell.Top + 1; y < cell.Bottom - 1; y++)
        {
            var row = Row(y);
            (row[0], row[^1]) = (row[1], row[^2]);
        }
        Row(cell.Top + 1).CopyTo(Row(cell.Top));
        Row(cell.Bottom - 2).CopyTo(Row(cell.Bottom - 1));
    }
}

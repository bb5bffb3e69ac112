using SkiaSharp;

namespace Tarnby.Engine;

/// <summary>
/// One texture of premultiplied RGBA pixels. A host that draws without a graphics card reads <see cref="Pixels"/>; one
/// that uploads takes the cells painted since its last frame from <see cref="Changed"/> and keeps no copy of its own.
/// </summary>
/// <param name="mine">Whether the page is one of the mine's shared pages; see <see cref="Atlas.Suits"/>.</param>
public sealed class AtlasPage(int width, int height, bool? mine = null)
{
    private readonly List<SKPointI> shelfEnds = [];
    private readonly List<int> shelfHeights = [];
    private int top;

    public int Width => width;

    public int Height => height;

    /// <summary>The whole page, while <see cref="Atlas.KeepsPixels"/>; else null.</summary>
    public SKBitmap? Pixels { get; } =
        Atlas.KeepsPixels ? new(width, height, SKColorType.Rgba8888, SKAlphaType.Premul) : null;

    /// <summary>Cells for the host to upload and then dispose, while it does so; else always empty.</summary>
    public Queue<AtlasCell> Changed { get; } = [];

    /// <summary>Null for a page that holds one large picture, else whether it is one of the mine's.</summary>
    internal bool? IsMine => mine;

    /// <summary>The repack of its kind of page that the page was made after; see <see cref="Atlas.Suits"/>.</summary>
    internal int Packing { get; } = Atlas.Packing(mine);

    /// <summary>The last frame that drew from the page, or the one it was made in.</summary>
    internal int LastDrawn { get; set; } = Atlas.Frame;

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
        Pixels?.Dispose();
        while (Changed.TryDequeue(out var cell))
            cell.Dispose();
    }
}

/// <summary>Freshly painted pixels and where on their page they go.</summary>
public sealed class AtlasCell(SKRectI area, SKBitmap pixels) : IDisposable
{
    public SKRectI Area => area;

    public SKBitmap Pixels => pixels;

    public void Dispose() => pixels.Dispose();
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
public static class Atlas
{
    public const int MaxSide = 2040;

    // A screen takes about one draw call for each change of page, so what one screen draws should share a page: the
    // mine's and the interface's pictures go on pages of their own kinds, each large enough for all that a busy screen
    // of its kind draws in a window up to the game's own size. The mine is drawn by depth, so that walls, ores, miners and the sizes
    // their effects went through take turns all the way down the screen. A picture wider, taller or larger than
    // LargestShared² gets a page of its own.
    private const int PageWidth = 2048;
    private const int PageHeight = 1024;
    private const int MinePageSide = 2048;
    private const int LargestShared = 512;

    // The shelves keep whatever any screen ever showed: a frame draws about four windows' worth of pixels, a round of
    // the usual screens (the mine, the bag's tabs, the shop, a fight) about fifteen. Past sixteen, or the pages' floor,
    // the pages that have not been drawn for a while go, the longest unseen first, and their pictures are rasterised
    // again when a screen shows them.
    private const float WindowsOfPixels = 16;
    private const long FloorPixels = 8L * 1024 * 1024;

    // A page drawn this recently is on screen, or about to be again.
    private const int RestingFrames = 120;

    // Where even what the last frame drew takes twice the budget everything goes, but not more often than this: a
    // screen that draws that much would otherwise be rasterised anew every frame. The pages of a screen just left are
    // not counted, or the one after it would be dropped with them.
    private const int FramesBetweenDrops = 600;

    // Pictures go on the open page when first drawn, so those that one screen draws together end up strewn over pages
    // that were filled by other screens, or by the sizes an effect went through. Where a frame drew from more than one
    // shared page of the mine's or the interface's, what it draws is rasterised again, as it is drawn, onto a page of
    // its own; the pages left behind go like any other unseen page. A repack is spread over frames, at most this many
    // pixels a frame, and comes at most once in a while for each kind of page.
    private const long RepackedPixelsPerFrame = 512 * 512;
    private const int FramesBetweenRepacks = 1800;

    private static readonly List<AtlasPage> pages = [];

    // For the interface's pages, then the mine's: how many repacks there were and when the last was.
    private static readonly int[] repacks = new int[2];
    private static readonly int[] lastRepack = [int.MinValue / 2, int.MinValue / 2];
    private static long repackRoom;

    // The shared pages with room: the interface's and the mine's.
    private static AtlasPage? shared,
        sharedMine;
    private static float density;
    private static int lastDrop;

    /// <summary>Frames begun so far.</summary>
    internal static int Frame { get; private set; }

    /// <summary>How many pictures and glyphs have been rasterised so far.</summary>
    internal static int Rasterised { get; private set; }

    /// <summary>
    /// Whether the pages keep their pixels, for a host without a graphics card. A host that uploads turns it off
    /// before the first frame, so that each picture is held once, in its texture.
    /// </summary>
    public static bool KeepsPixels { get; internal set; } = true;

    public static void HostUploads() => KeepsPixels = false;

    /// <summary>Whether what is rasterised now is drawn in the mine, and goes on the mine's pages.</summary>
    internal static bool DrawsMine { get; set; }

    /// <summary>
    /// Whether a picture already in the atlas serves where it is drawn now. A picture that both the mine and the
    /// interface show (an icon, a digit) has a copy on each one's pages, so that neither takes turns with the other.
    /// </summary>
    /// <remarks>
    /// A picture on a page from before the last repack of its kind does not serve either, while the frame has room
    /// to rasterise it again.
    /// </remarks>
    internal static bool Suits(in AtlasRegion region, System.Numerics.Vector2 pixels)
    {
        if (!region.IsValid || region.Page.IsMine == !DrawsMine)
            return false;
        if (region.Page.IsMine is not { } mine || region.Page.Packing == Packing(mine) || repackRoom <= 0)
            return true;
        repackRoom -= (long)(pixels.X * pixels.Y);
        return false;
    }

    internal static int Packing(bool? mine) => mine is { } kind ? repacks[kind ? 1 : 0] : 0;

    /// <summary>Starts a repack of one kind of page where the last frame drew from more than one of them.</summary>
    private static void RepackWhereStrewn(bool mine)
    {
        var kind = mine ? 1 : 0;
        if (Frame - lastRepack[kind] < FramesBetweenRepacks)
            return;
        var drawn = 0;
        foreach (var page in pages)
        {
            if (page.IsMine == mine && page.LastDrawn == Frame)
                drawn++;
        }
        if (drawn < 2)
            return;
        repacks[kind]++;
        lastRepack[kind] = Frame;
        if (mine)
            sharedMine = null;
        else
            shared = null;
    }

    /// <summary>Drops every page, as after the graphics device lost its textures. Only between frames.</summary>
    public static void DiscardAll()
    {
        pages.ForEach(page => page.Discard());
        pages.Clear();
        shared = sharedMine = null;
        lastDrop = Frame;
    }

    /// <summary>
    /// Runs something that reads the pages' pixels. Where the host keeps none, it runs on pages of its own, which are
    /// dropped afterwards; what is on screen is rasterised anew.
    /// </summary>
    internal static T WithPixels<T>(Func<T> read)
    {
        if (KeepsPixels)
            return read();
        DiscardAll();
        KeepsPixels = true;
        try
        {
            return read();
        }
        finally
        {
            KeepsPixels = false;
            DiscardAll();
        }
    }

    /// <summary>Only between frames: a frame's quads point into the pages.</summary>
    internal static void BeginFrame(float pixelsPerUnit)
    {
        RepackWhereStrewn(mine: true);
        RepackWhereStrewn(mine: false);
        repackRoom = RepackedPixelsPerFrame;
        Frame++;
        if (density != pixelsPerUnit)
        {
            density = pixelsPerUnit;
            DiscardAll();
            return;
        }
        var budget = Budget(pixelsPerUnit);
        var held = HeldPixels;
        for (; held > budget && LongestUnseen() is { } page; held -= (long)page.Width * page.Height)
        {
            page.Discard();
            pages.Remove(page);
            if (page == shared)
                shared = null;
            if (page == sharedMine)
                sharedMine = null;
        }
        if (Frame - lastDrop >= FramesBetweenDrops && PixelsDrawnSince(Frame - 1) > 2 * budget)
            DiscardAll();
    }

    /// <summary>The pixels of all the pages, whether or not they are drawn.</summary>
    internal static long HeldPixels => PixelsDrawnSince(int.MinValue);

    private static long PixelsDrawnSince(int frame)
    {
        long pixels = 0;
        foreach (var page in pages)
        {
            if (page.LastDrawn >= frame)
                pixels += (long)page.Width * page.Height;
        }
        return pixels;
    }

    private static AtlasPage? LongestUnseen()
    {
        AtlasPage? found = null;
        foreach (var page in pages)
        {
            if (Frame - page.LastDrawn > RestingFrames && (found is null || page.LastDrawn < found.LastDrawn))
                found = page;
        }
        return found;
    }

    internal static long Budget(float pixelsPerUnit) =>
        Math.Max(FloorPixels, (long)(WindowsOfPixels * Stage.Size.X * Stage.Size.Y * pixelsPerUnit * pixelsPerUnit));

    internal static AtlasRegion Add(int width, int height, Action<SKCanvas> paint)
    {
        Rasterised++;
        var (page, corner) = Reserve(width + 2, height + 2);
        var area = SKRectI.Create(corner.X, corner.Y, width + 2, height + 2);
        var cell = new SKBitmap(area.Width, area.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var surface = SKSurface.Create(cell.Info.WithSize(width, height), cell.GetAddress(1, 1), cell.RowBytes))
        {
            surface.Canvas.Clear();
            paint(surface.Canvas);
        }
        RepeatEdges(cell);
        if (page.Pixels is { } whole)
        {
            Place(cell, whole, area);
            cell.Dispose();
        }
        else
            page.Changed.Enqueue(new(area, cell));
        var texel = new System.Numerics.Vector2(1f / page.Width, 1f / page.Height);
        var uv = new Rect(area.Left + 1, area.Bottom - 1, width, -height);
        return new(page, new(uv.Min * texel, uv.Max * texel));
    }

    private static (AtlasPage, SKPointI) Reserve(int width, int height)
    {
        if (width * height > LargestShared * LargestShared || width > PageWidth || height > PageHeight)
        {
            pages.Add(new AtlasPage(width, height));
            return (pages[^1], default);
        }
        ref var open = ref DrawsMine ? ref sharedMine : ref shared;
        if (open?.Reserve(width, height) is { } corner)
            return (open, corner);
        pages.Add(
            open = DrawsMine
                ? new AtlasPage(MinePageSide, MinePageSide, true)
                : new AtlasPage(PageWidth, PageHeight, false)
        );
        return (open, open.Reserve(width, height)!.Value);
    }

    private static unsafe void Place(SKBitmap cell, SKBitmap page, SKRectI area)
    {
        for (var y = 0; y < area.Height; y++)
            new Span<uint>((void*)cell.GetAddress(0, y), area.Width).CopyTo(
                new Span<uint>((void*)page.GetAddress(area.Left, area.Top + y), area.Width)
            );
    }

    // Filtering reads just beyond a picture's edge. With the edge repeated there, tiles join without a seam.
    private static unsafe void RepeatEdges(SKBitmap cell)
    {
        Span<uint> Row(int y) => new((void*)cell.GetAddress(0, y), cell.Width);

        for (var y = 1; y < cell.Height - 1; y++)
        {
            var row = Row(y);
            (row[0], row[^1]) = (row[1], row[^2]);
        }
        Row(1).CopyTo(Row(0));
        Row(cell.Height - 2).CopyTo(Row(cell.Height - 1));
    }
}

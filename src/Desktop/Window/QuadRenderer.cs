/*
 * Draws a recorded DrawList with SDL's renderer, centred in the window. Present clears the window,
 * sets the viewport and submits each batch, for which Texture first brings the atlas page up to
 * date on the graphics card. The textures dictionary holds one texture for each page drawn so far;
 * entries leave it when their page is discarded or the device is reset.
 */
using System.Numerics;
using SDL;
using Tarnby.Engine;
using static SDL.SDL3;

namespace Tarnby.Desktop;

/// <summary>Submits a frame's quads to the graphics card, letter-boxed in the window.</summary>
internal sealed unsafe class QuadRenderer : IDisposable
{
    /// <summary>
    /// SDL names the channels from the highest bits down, so on a little-endian machine the bytes
    /// lie in the order R, G, B, A.
    /// </summary>
    public const SDL_PixelFormat Rgba = SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888;

    private readonly SDL_Renderer* renderer;
    private readonly Dictionary<AtlasPage, nint> textures = [];
    private int[] indices = [];

    public QuadRenderer(SDL_Window* window, bool vsync)
    {
        Atlas.HostUploads();
        renderer = SDL_CreateRenderer(window, null as string);
        if (renderer is null)
            throw new StartupException($"cannot draw in the window: {SDL_GetError()}");
        SDL_SetRenderVSync(renderer, vsync ? 1 : 0);
    }

    /// <summary>Pixels for one interface unit, at the window's present size.</summary>
    public float Density => Math.Max(0.1f, Math.Min(Output.X / Stage.Size.X, Output.Y / Stage.Size.Y));

    /// <summary>The window's size in pixels.</summary>
    public Vector2 Output
    {
        get
        {
            int width,
                height;
            SDL_GetRenderOutputSize(renderer, &width, &height);
            return new(width, height);
        }
    }

    public void Present(DrawList frame)
    {
        FreeDiscardedTextures();
        SDL_SetRenderDrawColor(renderer, 0x14, 0x0E, 0x1A, 0xFF);
        // Clearing ignores the viewport, so the bars beside the picture get this colour too.
        SDL_RenderClear(renderer);
        // Half of the spare room goes to each side: an output 1000 wide with a screen 600 wide
        // starts at 200.
        var corner = Vector2.Round((Output - frame.Screen.Size) / 2);
        var viewport = ToPixels(new(corner, corner + frame.Screen.Size));
        SDL_SetRenderViewport(renderer, &viewport);
        foreach (var batch in frame.Batches)
            Submit(batch, frame.Vertices.Slice(batch.FirstQuad * 4, batch.QuadCount * 4));
        SDL_RenderPresent(renderer);
    }

    /// <summary>
    /// After the graphics device was reset. Only the textures held the pages, so the pictures on screen are
    /// rasterised again.
    /// </summary>
    public void ForgetTextures()
    {
        foreach (var texture in textures.Values)
            SDL_DestroyTexture((SDL_Texture*)texture);
        textures.Clear();
        Atlas.DiscardAll();
    }

    /// <summary>
    /// SDL destroys a renderer's textures along with it.
    /// </summary>
    public void Dispose() => SDL_DestroyRenderer(renderer);

    private void Submit(Batch batch, ReadOnlySpan<Vertex> quads)
    {
        // SDL counts the clip from the viewport's corner, not the window's. The cast below needs
        // Vertex to have the same memory layout as SDL_Vertex.
        var clip = ToPixels(batch.Clip);
        SDL_SetRenderClipRect(renderer, &clip);
        fixed (Vertex* vertices = quads)
        fixed (int* order = Indices(batch.QuadCount))
            SDL_RenderGeometry(
                renderer,
                Texture(batch.Page),
                (SDL_Vertex*)vertices,
                quads.Length,
                order,
                batch.QuadCount * 6
            );
    }

    /// <summary>
    /// Each quad is two triangles over four vertices; the second quad gives 4, 5, 6, 4, 6, 7. The
    /// array is built for twice the quads asked for, so that slightly larger batches do not rebuild
    /// it, and it may be longer than the caller needs.
    /// </summary>
    private int[] Indices(int quads)
    {
        if (indices.Length < quads * 6)
            indices =
            [
                .. Enumerable
                    .Range(0, quads * 2)
                    .SelectMany(quad => (int[])[0, 1, 2, 0, 2, 3], (quad, corner) => quad * 4 + corner),
            ];
        return indices;
    }

    private SDL_Texture* Texture(AtlasPage page)
    {
        if (!textures.TryGetValue(page, out var handle))
        {
            var created = SDL_CreateTexture(
                renderer,
                Rgba,
                SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC,
                page.Width,
                page.Height
            );
            // The colours in the cells are already multiplied by their alpha. Plain blending would
            // multiply them again and darken soft edges.
            SDL_SetTextureBlendMode(created, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
            textures[page] = handle = (nint)created;
        }
        // The texture is then the only copy of the cells.
        while (page.Changed.TryDequeue(out var cell))
        {
            using (cell)
            {
                var area = new SDL_Rect
                {
                    x = cell.Area.Left,
                    y = cell.Area.Top,
                    w = cell.Area.Width,
                    h = cell.Area.Height,
                };
                SDL_UpdateTexture((SDL_Texture*)handle, &area, cell.Pixels.GetPixels(), cell.Pixels.RowBytes);
            }
        }
        return (SDL_Texture*)handle;
    }

    private void FreeDiscardedTextures()
    {
        foreach (var (page, texture) in textures)
        {
            // Removing an entry does not disturb a Dictionary's enumeration, as adding one would.
            if (page.IsDiscarded && textures.Remove(page))
                SDL_DestroyTexture((SDL_Texture*)texture);
        }
    }

    private static SDL_Rect ToPixels(Rect box)
    {
        // The edges are rounded rather than the size, so that boxes that touch still touch in
        // pixels. A box from 10.4 to 20.6 covers 10 to 21, and its neighbour starts at 21.
        var (min, max) = (Vector2.Round(box.Min), Vector2.Round(box.Max));
        return new()
        {
            x = (int)min.X,
            y = (int)min.Y,
            w = (int)(max.X - min.X),
            h = (int)(max.Y - min.Y),
        };
    }
}

using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarnby.Engine;

/// <param name="Position">In pixels from the top left of the picture.</param>
/// <param name="Color">Premultiplied RGBA.</param>
public readonly record struct Vertex(Vector2 Position, Vector4 Color, Vector2 Uv);

/// <summary>A run of quads that share a texture and a clip: one draw call.</summary>
public record struct Batch(AtlasPage Page, Rect Clip, int FirstQuad, int QuadCount);

/// <summary>
/// One frame as textured, tinted, clipped quads, grouped into as few batches as the painting order allows: a quad joins
/// an earlier batch of its texture and clip when nothing drawn since overlaps it. Reused from frame to frame.
/// </summary>
/// <param name="groups">Whether quads may join earlier batches; without, each batch is a run of the painting order.</param>
public sealed class DrawList(bool groups = true)
{
    private readonly List<Vertex> painted = [];
    private readonly List<int> paintedBatch = [];
    private readonly List<Vertex> vertices = [];
    private readonly List<Batch> batches = [];
    private readonly List<int> filled = [];
    private readonly Coverage coverage = new();
    private readonly List<(Node Node, Painter Painter)> world = [];
    private readonly List<long> worldOrder = [];

    /// <summary>Pixels for one interface unit.</summary>
    public float Density { get; private set; }

    /// <summary>The whole picture, in pixels.</summary>
    public Rect Screen { get; private set; }

    /// <summary>Four a quad, going round it, batch after batch.</summary>
    public ReadOnlySpan<Vertex> Vertices => CollectionsMarshal.AsSpan(vertices);

    public ReadOnlySpan<Batch> Batches => CollectionsMarshal.AsSpan(batches);

    /// <summary>Replaces the list with the stage as it is now.</summary>
    public void Record(float density)
    {
        Density = density;
        Screen = new(Vector2.Zero, Vector2.Round(Stage.Size * density));
        Atlas.BeginFrame(density);
        painted.Clear();
        paintedBatch.Clear();
        batches.Clear();
        coverage.Reset(Screen.Size);

        var uiToPixels = new Matrix3x2(density, 0, 0, -density, Screen.Center.X, Screen.Center.Y);
        var ui = new Painter(this, uiToPixels, unit: 1);
        Atlas.DrawsMine = true;
        try
        {
            RecordWorld(new Painter(this, Stage.Camera.WorldToUiMatrix * uiToPixels, Painter.WorldUnit));
        }
        finally
        {
            Atlas.DrawsMine = false;
        }
        RecordUi(Stage.Ui, ui);
        ui.Draw(Sprite.White, Stage.Ui.Bounds, Color.Black.WithAlpha(0.8f * (1 - Stage.Brightness)));
        GroupByBatch();
    }

    internal void Add(AtlasPage page, Rect clip, Rect box, Rect uv, in Matrix3x2 transform, Color color)
    {
        var alpha = Math.Min(color.A, 1);
        var tint = new Vector4(color.R * alpha, color.G * alpha, color.B * alpha, alpha);
        Vector2 a = Vector2.Transform(box.Min, transform),
            b = Vector2.Transform(new(box.Max.X, box.Min.Y), transform),
            c = Vector2.Transform(box.Max, transform),
            d = Vector2.Transform(new(box.Min.X, box.Max.Y), transform);
        painted.Add(new(a, tint, uv.Min));
        painted.Add(new(b, tint, new(uv.Max.X, uv.Min.Y)));
        painted.Add(new(c, tint, uv.Max));
        painted.Add(new(d, tint, new(uv.Min.X, uv.Max.Y)));
        var reach = new Rect(
            Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)),
            Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d))
        ).Intersect(clip);
        paintedBatch.Add(BatchFor(page, clip, reach));
    }

    /// <summary>The batch that the quad joins, counted in it.</summary>
    private int BatchFor(AtlasPage page, Rect clip, in Rect reach)
    {
        var all = CollectionsMarshal.AsSpan(batches);
        var earliest = Math.Max(0, groups ? coverage.LatestUnder(reach) : all.Length - 1);
        for (var i = all.Length - 1; i >= earliest; i--)
        {
            if (all[i].Page == page && all[i].Clip == clip)
            {
                all[i].QuadCount++;
                coverage.Mark(reach, i);
                return i;
            }
        }
        batches.Add(new(page, clip, 0, 1));
        page.LastDrawn = Atlas.Frame;
        coverage.Mark(reach, batches.Count - 1);
        return batches.Count - 1;
    }

    /// <summary>Lays the quads out batch after batch, each batch's in the order they were painted.</summary>
    private void GroupByBatch()
    {
        var all = CollectionsMarshal.AsSpan(batches);
        CollectionsMarshal.SetCount(filled, all.Length);
        var next = CollectionsMarshal.AsSpan(filled);
        for (int i = 0, first = 0; i < all.Length; first += all[i++].QuadCount)
            next[i] = all[i].FirstQuad = first;
        CollectionsMarshal.SetCount(vertices, painted.Count);
        var from = CollectionsMarshal.AsSpan(painted);
        var to = CollectionsMarshal.AsSpan(vertices);
        var owners = CollectionsMarshal.AsSpan(paintedBatch);
        for (var quad = 0; quad < owners.Length; quad++)
            from.Slice(quad * 4, 4).CopyTo(to.Slice(next[owners[quad]]++ * 4, 4));
    }

    private static void RecordUi(Node node, in Painter above)
    {
        if (!node.Active || node.Alpha <= 0)
            return;
        var painter = above.For(node);
        Paint(node, painter);
        if (node.ClipsChildren)
            painter = painter.ClippedTo(node.Bounds);
        foreach (var child in node.ChildList)
            RecordUi(child, painter);
    }

    private void RecordWorld(in Painter camera)
    {
        Collect(Stage.World, camera, 0);
        worldOrder.Sort();
        foreach (var key in worldOrder)
        {
            var (node, painter) = world[(int)key];
            Paint(node, painter);
        }
        world.Clear();
        worldOrder.Clear();
    }

    private void Collect(Node node, in Painter above, int order)
    {
        var painter = above.For(node);
        order = node.SortingOrder ?? order;
        // The index in the low half keeps nodes of one order in the order of the tree.
        worldOrder.Add((long)order << 32 | (uint)world.Count);
        world.Add((node, painter));
        if (node.ChildList.Count == 0)
            return;
        var view = node.Size == Vector2.Zero ? painter.View : (Rect?)null;
        foreach (var child in node.ChildList)
        {
            if (child.Active && child.Alpha > 0 && !(view is { } seen && IsOutside(child, seen)))
                Collect(child, painter, order);
        }
    }

    private static bool IsOutside(Node node, in Rect view) =>
        node.Reach is { } reach
        && !view.Overlaps(new(node.AnchoredPosition - new Vector2(reach), node.AnchoredPosition + new Vector2(reach)));

    private static void Paint(Node node, in Painter painter) =>
        Log.Guard((node, painter), static job => job.node.Draw(job.painter));
}

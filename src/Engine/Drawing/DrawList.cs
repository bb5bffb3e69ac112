using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarnby.Engine;

/// <param name="Position">In pixels from the top left of the picture.</param>
/// <param name="Color">Premultiplied RGBA.</param>
public readonly record struct Vertex(Vector2 Position, Vector4 Color, Vector2 Uv);

/// <summary>A run of quads that share a texture and a clip: one draw call.</summary>
public record struct Batch(AtlasPage Page, Rect Clip, int FirstQuad, int QuadCount);

/// <summary>One frame as textured, tinted, clipped quads in painting order. Reused from frame to frame.</summary>
public sealed class DrawList
{
    private readonly List<Vertex> vertices = [];
    private readonly List<Batch> batches = [];
    private readonly List<(Node Node, Painter Painter)> world = [];
    private readonly List<long> worldOrder = [];

    /// <summary>Pixels for one interface unit.</summary>
    public float Density { get; private set; }

    /// <summary>The whole picture, in pixels.</summary>
    public Rect Screen { get; private set; }

    /// <summary>Four a quad, going round it.</summary>
    public ReadOnlySpan<Vertex> Vertices => CollectionsMarshal.AsSpan(vertices);

    public ReadOnlySpan<Batch> Batches => CollectionsMarshal.AsSpan(batches);

    /// <summary>Replaces the list with the stage as it is now.</summary>
    public void Record(float density)
    {
        Density = density;
        Screen = new(Vector2.Zero, Vector2.Round(Stage.Size * density));
        Atlas.BeginFrame(density);
        vertices.Clear();
        batches.Clear();

        var uiToPixels = new Matrix3x2(density, 0, 0, -density, Screen.Center.X, Screen.Center.Y);
        var ui = new Painter(this, uiToPixels, unit: 1);
        RecordWorld(new Painter(this, Stage.Camera.WorldToUiMatrix * uiToPixels, Painter.WorldUnit));
        RecordUi(Stage.Ui, ui);
        ui.Draw(Sprite.White, Stage.Ui.Bounds, Color.Black.WithAlpha(0.8f * (1 - Stage.Brightness)));
    }

    internal void Add(AtlasPage page, Rect clip, Rect box, Rect uv, in Matrix3x2 transform, Color color)
    {
        var alpha = Math.Min(color.A, 1);
        var tint = new Vector4(color.R * alpha, color.G * alpha, color.B * alpha, alpha);
        vertices.Add(new(Vector2.Transform(box.Min, transform), tint, uv.Min));
        vertices.Add(new(Vector2.Transform(new(box.Max.X, box.Min.Y), transform), tint, new(uv.Max.X, uv.Min.Y)));
        vertices.Add(new(Vector2.Transform(box.Max, transform), tint, uv.Max));
        vertices.Add(new(Vector2.Transform(new(box.Min.X, box.Max.Y), transform), tint, new(uv.Min.X, uv.Max.Y)));

        if (batches is [.., var last] && last.Page == page && last.Clip == clip)
            CollectionsMarshal.AsSpan(batches)[^1].QuadCount++;
        else
        {
            batches.Add(new(page, clip, vertices.Count / 4 - 1, 1));
            page.LastDrawn = Atlas.Frame;
        }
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

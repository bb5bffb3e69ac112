using System.Numerics;

namespace Tarnby.Engine;

/// <summary>The nine usual points of a box, as fractions from its bottom left.</summary>
public static class Anchor
{
    public static Vector2 TopLeft => new(0, 1);
    public static Vector2 Top => new(0.5f, 1);
    public static Vector2 TopRight => new(1, 1);
    public static Vector2 Left => new(0, 0.5f);
    public static Vector2 Center => new(0.5f, 0.5f);
    public static Vector2 Right => new(1, 0.5f);
    public static Vector2 BottomLeft => new(0, 0);
    public static Vector2 Bottom => new(0.5f, 0);
    public static Vector2 BottomRight => new(1, 0);
}

/// <summary>Chainable settings, so that a layout is one expression that reads like its picture.</summary>
public static class Placement
{
    extension<T>(T node)
        where T : Node
    {
        /// <summary>Stores the node in a field and, for tests and logs, names it after that field.</summary>
        public T As(
            out T reference,
            [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(reference))] string name = ""
        )
        {
            node.Name = name[(name.LastIndexOfAny([' ', '.']) + 1)..];
            return reference = node;
        }

        public T Named(string name) => node.With(node => node.Name = name);

        public T Sized(float width, float height) => node.With(node => node.Size = new(width, height));

        public T Sized(float side) => node.Sized(side, side);

        public T Wide(float width) => node.With(node => node.Width = width);

        public T High(float height) => node.With(node => node.Height = height);

        /// <summary>Takes a share of the room left in its row or column.</summary>
        public T Growing(float share = 1) => node.With(node => node.Grow = share);

        /// <summary>Floats with its centre at an offset from the parent's centre.</summary>
        public T At(float x, float y) => node.At(Anchor.Center, x, y);

        /// <summary>Floats with its centre at an offset from a point of the parent.</summary>
        public T At(Vector2 anchor, float x, float y)
        {
            node.Floating = true;
            node.Anchors = new(anchor, anchor);
            node.AnchoredPosition = new(x, y);
            return node;
        }

        /// <summary>Floats inside a corner or edge of the parent: that same corner or edge of the node is placed.</summary>
        public T Docked(Vector2 anchor, float x = 0, float y = 0) => node.At(anchor, x, y).Pivoted(anchor);

        public T Pivoted(Vector2 pivot) => node.With(node => node.Pivot = pivot);

        /// <summary>Floats over the whole parent, less a margin.</summary>
        public T Fill(Edges margin = default)
        {
            node.Floating = true;
            node.Anchors = new(Vector2.Zero, Vector2.One);
            node.Margin = margin;
            return node;
        }

        /// <summary>Floats across the parent's width at its top (1), middle (0.5) or bottom (0).</summary>
        public T Across(float anchorY, float y = 0, float margin = 0)
        {
            node.Docked(new(0.5f, anchorY), 0, y);
            node.Anchors = new(new Vector2(0, anchorY), new Vector2(1, anchorY));
            node.Margin = new(margin, 0);
            return node;
        }

        public T Scaled(float scale) => node.With(node => node.SetScale(scale));

        public T Rotated(float degrees) => node.With(node => node.Rotation = degrees);

        public T Tinted(Color color) => node.With(node => node.Color = color);

        public T Hidden() => node.With(node => node.Active = false);

        public T Blocking() => node.With(node => node.BlocksTouch = true);

        public T Clipping() => node.With(node => node.ClipsChildren = true);

        public T Holding(params ReadOnlySpan<Node> children)
        {
            node.AddAll(children);
            return node;
        }

        public T With(Action<T> change)
        {
            change(node);
            return node;
        }
    }
}

using System.Numerics;

namespace Tarnby.Engine;

// Sizes are computed when asked for and cached until anything that bears on layout changes, so they are right
// immediately after a change, on inactive nodes too. Widths never depend on heights, which rules out cycles.
public partial class Node
{
    /// <summary>As a width or height: whatever the content needs, or the container gives.</summary>
    public const float Auto = float.NaN;

    protected const int X = 0;
    protected const int Y = 1;

    private static long layoutVersion = 1;

    private Vector2 requested = new(Auto);
    private Vector2 extent = Vector2.Zero;
    private Vector2 desired = Vector2.Zero;
    private Vector2 slotStart = Vector2.Zero;
    private Vector2 slotSize = Vector2.Zero;
    private Stamps extentAt;
    private Stamps desiredAt;
    private Stamps arrangedAt;

    /// <summary>
    /// The corners of the parent that the node holds on to, as fractions from the bottom left. Where the two differ
    /// the node stretches between them, less its <see cref="Margin"/>.
    /// </summary>
    public Rect Anchors
    {
        get;
        set => Relayout(ref field, value);
    } = new(new Vector2(0.5f), new Vector2(0.5f));

    public Edges Margin
    {
        get;
        set => Relayout(ref field, value);
    }

    /// <summary>The point that the node is placed by, and scales and turns about.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f);

    /// <summary>The offset from the anchor, or from the place that a row, column or grid gave the node.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>A floating child of a row, column or grid is placed by its anchors and takes no room.</summary>
    public bool Floating
    {
        get;
        set => Relayout(ref field, value);
    }

    /// <summary>This child's share of the room left over along a row or column.</summary>
    public float Grow
    {
        get;
        set => Relayout(ref field, value);
    }

    public float Width
    {
        get => Extent(X);
        set => Relayout(ref requested, requested with { X = value });
    }

    public float Height
    {
        get => Extent(Y);
        set => Relayout(ref requested, requested with { Y = value });
    }

    public Vector2 Size
    {
        get => new(Width, Height);
        set => Relayout(ref requested, value);
    }

    /// <summary>The node's box in its own space, where the pivot is the origin.</summary>
    public Rect Bounds => new(-Pivot * Size, (Vector2.One - Pivot) * Size);

    /// <summary>True for containers, which override <see cref="Arrange"/>.</summary>
    protected virtual bool ArrangesChildren => false;

    /// <summary>Whether an automatic width stays natural in a column instead of filling it.</summary>
    protected internal virtual bool KeepsNaturalSize => false;

    internal bool InFlow => !Floating && Parent is { ArrangesChildren: true };

    /// <summary>The size that the content needs. A height may depend on <see cref="Width"/>, never the reverse.</summary>
    protected virtual float NaturalSize(int axis) => 0;

    /// <summary>Gives each child that is not floating its slot on one axis.</summary>
    protected virtual void Arrange(int axis) { }

    protected static void InvalidateLayout() => layoutVersion++;

    protected static void Relayout<T>(ref T property, T value)
    {
        if (EqualityComparer<T>.Default.Equals(property, value))
            return;
        property = value;
        InvalidateLayout();
    }

    internal bool IsAuto(int axis) => float.IsNaN(requested[axis]);

    internal float Desired(int axis)
    {
        if (!IsAuto(axis))
            return requested[axis];
        if (desiredAt[axis] != layoutVersion)
        {
            var natural = NaturalSize(axis);
            desired[axis] = natural;
            desiredAt[axis] = layoutVersion;
        }
        return desired[axis];
    }

    /// <param name="start">Measured from the parent's left or top edge.</param>
    internal void SetSlot(int axis, float start, float size) => (slotStart[axis], slotSize[axis]) = (start, size);

    internal float Extent(int axis)
    {
        if (extentAt[axis] != layoutVersion)
        {
            var size =
                InFlow ? Slot(axis).Size
                : Stretches(axis) ? Math.Max(0, Parent!.Extent(axis) * Anchors.Size[axis] - Margin.Total[axis])
                : Desired(axis);
            extent[axis] = size;
            extentAt[axis] = layoutVersion;
        }
        return extent[axis];
    }

    private bool Stretches(int axis) => Parent is not null && Anchors.Size[axis] > 0;

    private (float Start, float Size) Slot(int axis)
    {
        if (Parent!.arrangedAt[axis] != layoutVersion)
        {
            Parent.Arrange(axis);
            Parent.arrangedAt[axis] = layoutVersion;
        }
        return (slotStart[axis], slotSize[axis]);
    }

    /// <summary>Where the pivot lies in the parent's space at an anchored position of zero.</summary>
    private Vector2 Origin()
    {
        if (Parent is null)
            return default;
        var box = Parent.Bounds;
        if (InFlow)
            return new Vector2(box.Min.X + Slot(X).Start, box.Max.Y - Slot(Y).Start - Height) + Pivot * Size;
        var origin = box.Min + box.Size * Anchors.Min;
        if (Stretches(X))
            origin.X += Margin.Left + Pivot.X * Width;
        if (Stretches(Y))
            origin.Y += Margin.Bottom + Pivot.Y * Height;
        return origin;
    }

    [System.Runtime.CompilerServices.InlineArray(2)]
    private struct Stamps
    {
        private long first;
    }
}

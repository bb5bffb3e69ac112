using System.Numerics;

namespace Tarnby.Engine;

/// <summary>
/// A row or column, over an optional background. Inactive children take no room, and without a size of its own the
/// box is as large as its content. Children of automatic width fill a column; in a row that is too narrow they shrink.
/// </summary>
public class Box : Image
{
    public bool Vertical
    {
        get;
        set => Relayout(ref field, value);
    }

    public float Gap
    {
        get;
        set => Relayout(ref field, value);
    }

    public Edges Padding
    {
        get;
        set => Relayout(ref field, value);
    }

    /// <summary>Where the content sits when it leaves room: one of the points of <see cref="Anchor"/>.</summary>
    public Vector2 Align
    {
        get;
        set => Relayout(ref field, value);
    } = Anchor.Center;

    protected override bool ArrangesChildren => true;

    protected internal override bool KeepsNaturalSize => false;

    private int MainAxis => Vertical ? Y : X;

    protected override float NaturalSize(int axis)
    {
        var (sum, largest, count) = (0f, 0f, 0);
        foreach (var child in ChildList)
        {
            if (!TakesRoom(child))
                continue;
            sum += child.Desired(axis);
            largest = Math.Max(largest, child.Desired(axis));
            count++;
        }
        return (axis == MainAxis ? sum + Gap * Math.Max(0, count - 1) : largest) + Padding.Total[axis];
    }

    protected override void Arrange(int axis)
    {
        var room = Extent(axis) - Padding.Total[axis];
        if (axis == MainAxis)
            ArrangeAlong(axis, room);
        else
            ArrangeAcross(axis, room);
    }

    protected static bool TakesRoom(Node child) => child is { Active: true, Floating: false };

    /// <summary>Where content starts, from the left or top, when it leaves <paramref name="spare"/> room.</summary>
    protected float Lead(int axis, float spare) =>
        axis == X ? Padding.Left + spare * Align.X : Padding.Top + spare * (1 - Align.Y);

    private void ArrangeAlong(int axis, float room)
    {
        var (spare, shares, shrinkable) = (room + Gap, 0f, 0f);
        foreach (var child in ChildList)
        {
            if (!TakesRoom(child))
                continue;
            spare -= Gap + (child.Grow > 0 ? 0 : child.Desired(axis));
            shares += child.Grow;
            shrinkable += CanShrink(child, axis) ? child.Desired(axis) : 0;
        }
        var squeeze = spare < 0 && shrinkable > 0 ? Math.Min(1, -spare / shrinkable) : 0;
        var position = Lead(axis, shares > 0 ? 0 : spare + squeeze * shrinkable);
        foreach (var child in ChildList)
        {
            var size =
                child.Floating ? 0
                : child.Grow > 0 ? Math.Max(0, spare) * child.Grow / Math.Max(shares, child.Grow)
                : child.Desired(axis) * (CanShrink(child, axis) ? 1 - squeeze : 1);
            child.SetSlot(axis, position, size);
            position += TakesRoom(child) ? size + Gap : 0;
        }
    }

    private void ArrangeAcross(int axis, float room)
    {
        foreach (var child in ChildList)
        {
            if (child.Floating)
                continue;
            var size = child.Desired(axis);
            if (child.IsAuto(axis) && !child.KeepsNaturalSize)
                size = axis == X || size == 0 ? room : Math.Min(size, room);
            child.SetSlot(axis, Lead(axis, room - size), size);
        }
    }

    private static bool CanShrink(Node child, int axis) =>
        child.Grow == 0 && child.IsAuto(axis) && !child.KeepsNaturalSize;
}

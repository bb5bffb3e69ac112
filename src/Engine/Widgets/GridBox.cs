/*
 * Lays out children in cells of a fixed size: Span measures the block of cells, and Arrange places
 * that block by Align and gives each child its slot.
 */
using System.Numerics;

namespace Tarnby.Engine;

/// <summary>Equal cells, filled row by row from the top. Inactive children take no cell.</summary>
public class GridBox : Box
{
    public Vector2 CellSize
    {
        get;
        set => Relayout(ref field, value);
    }

    /// <summary>Negative values let cells overlap.</summary>
    public Vector2 Spacing
    {
        get;
        set => Relayout(ref field, value);
    }

    public int Columns
    {
        get;
        // Arrange and Span divide by this, so it is kept at 1 or more.
        set => Relayout(ref field, Math.Max(1, value));
    } = 1;

    protected override float NaturalSize(int axis) => Span(axis) + Padding.Total[axis];

    protected override void Arrange(int axis)
    {
        var start = Lead(axis, Extent(axis) - NaturalSize(axis));
        var index = 0;
        foreach (var child in ChildList)
        {
            var cell = axis == X ? index % Columns : index / Columns;
            child.SetSlot(axis, start + cell * (CellSize[axis] + Spacing[axis]), CellSize[axis]);
            // A child that takes no room shares the slot of the next one that does.
            index += TakesRoom(child) ? 1 : 0;
        }
    }

    private float Span(int axis)
    {
        var count = 0;
        foreach (var child in ChildList)
            count += TakesRoom(child) ? 1 : 0;
        // Rows are rounded up: 7 children in 3 columns give 9 / 3 = 3.
        var cells = axis == X ? Math.Min(count, Columns) : (count + Columns - 1) / Columns;
        return cells == 0 ? 0 : cells * (CellSize[axis] + Spacing[axis]) - Spacing[axis];
    }
}

using System.Numerics;

namespace Tarnby.Engine;

/// <summary>
/// Which batch last painted each small square of the picture. A quad may join an earlier batch of its own texture and
/// clip only where no later batch has painted under it: quads that do not overlap can be painted in either order, and
/// those that do keep theirs.
/// </summary>
internal sealed class Coverage
{
    // Finer squares let more quads move, coarser ones cost less to mark. A label's line is about this high.
    private const int Side = 16;

    private int[] squares = [];
    private int columns,
        rows;

    /// <summary>Forgets everything, for a picture of this many pixels.</summary>
    public void Reset(Vector2 pixels)
    {
        columns = Math.Max(1, (int)MathF.Ceiling(pixels.X / Side));
        rows = Math.Max(1, (int)MathF.Ceiling(pixels.Y / Side));
        if (squares.Length < columns * rows)
            squares = new int[columns * rows];
        else
            Array.Clear(squares, 0, columns * rows);
    }

    /// <summary>The latest batch that painted anywhere in the box, or -1 where none did.</summary>
    public int LatestUnder(in Rect box)
    {
        if (!Squares(box, out var left, out var bottom, out var right, out var top))
            return -1;
        var latest = 0;
        for (var y = bottom; y <= top; y++)
        {
            foreach (var batch in squares.AsSpan(y * columns + left, right - left + 1))
                latest = Math.Max(latest, batch);
        }
        return latest - 1;
    }

    /// <summary>Records that the batch paints in the box. It is never earlier than what <see cref="LatestUnder"/> found.</summary>
    public void Mark(in Rect box, int batch)
    {
        if (!Squares(box, out var left, out var bottom, out var right, out var top))
            return;
        for (var y = bottom; y <= top; y++)
            squares.AsSpan(y * columns + left, right - left + 1).Fill(batch + 1);
    }

    // A square is touched only where the box reaches into it: pixel centres lie inside squares, so boxes that meet at
    // a square's edge share no pixel.
    private bool Squares(in Rect box, out int left, out int bottom, out int right, out int top)
    {
        left = Math.Max(0, (int)MathF.Floor(box.Min.X / Side));
        bottom = Math.Max(0, (int)MathF.Floor(box.Min.Y / Side));
        right = Math.Min(columns - 1, (int)MathF.Ceiling(box.Max.X / Side) - 1);
        top = Math.Min(rows - 1, (int)MathF.Ceiling(box.Max.Y / Side) - 1);
        return !box.IsEmpty && left <= right && bottom <= top;
    }
}

namespace Tarnby.Game;

/// <summary>Marks a range on the ground: a coloured area, with a hole where the range is hollow.</summary>
public sealed class VelRectUI : Node
{
    /// <summary>A radius of 0 means no limit; this is far beyond any screen.</summary>
    private const float Unbounded = 1000;

    private Vector2 reach;
    private Vector2 hole;

    public void BuildVelRectUI(VelRect rect, Color color, int sortingOrder)
    {
        UpdateVelRectUI(rect);
        (Color, SortingOrder) = (color, sortingOrder);
    }

    public void UpdateVelRectUI(VelRect rect)
    {
        reach = GameManager.PointPosition(rect.radiusX, rect.radiusY);
        reach = new(rect.radiusX == 0 ? Unbounded : reach.X, rect.radiusY == 0 ? Unbounded : reach.Y);
        hole =
            rect.radiusBoreX == 0 || rect.radiusBoreY == 0
                ? Vector2.Zero
                : Vector2.Min(reach, GameManager.PointPosition(rect.radiusBoreX, rect.radiusBoreY));
    }

    protected override void Draw(in Painter painter)
    {
        var rim = reach - hole;
        painter.Draw(Sprite.White, new Rect(-reach.X, hole.Y, 2 * reach.X, rim.Y), Color);
        painter.Draw(Sprite.White, new Rect(-reach.X, -reach.Y, 2 * reach.X, rim.Y), Color);
        painter.Draw(Sprite.White, new Rect(-reach.X, -hole.Y, rim.X, 2 * hole.Y), Color);
        painter.Draw(Sprite.White, new Rect(hole.X, -hole.Y, rim.X, 2 * hole.Y), Color);
    }
}

using System.Numerics;

namespace Tarnby.Engine;

public enum FillDirection
{
    LeftToRight,
    BottomToTop,
}

/// <summary>
/// A picture in a box. A picture with slices stretches over the box; any other keeps its shape inside it, unless
/// <see cref="Stretch"/> is set.
/// </summary>
public class Image(Sprite? sprite = null) : Node
{
    public Sprite? Sprite
    {
        get;
        set => Relayout(ref field, value);
    } = sprite;

    public bool Stretch { get; set; }

    /// <summary>How much of the picture shows, from 0 to 1: for bars and cooldowns.</summary>
    public float FillAmount { get; set; } = 1;

    public FillDirection FillDirection { get; set; }

    protected internal override bool KeepsNaturalSize => !Stretches;

    private bool Stretches => Stretch || Sprite == Sprite.White || Sprite?.Slices.Total != default(Vector2);

    protected override float NaturalSize(int axis) => Stretches ? 0 : Sprite!.Size[axis];

    protected internal override void Draw(in Painter painter)
    {
        if (Sprite is null)
            return;
        var amount = Math.Clamp(FillAmount, 0, 1);
        var part = FillDirection == FillDirection.LeftToRight ? new Rect(0, 0, amount, 1) : new Rect(0, 0, 1, amount);
        if (Sprite.Slices != default)
            painter.DrawSliced(Sprite, Bounds.Part(part), Color);
        else
            painter.DrawPart(Sprite, Stretches ? Bounds : Fitted(Sprite.Size), part, Color);
    }

    private Rect Fitted(Vector2 picture)
    {
        var room = Size / picture;
        var half = picture * Math.Min(room.X, room.Y) / 2;
        return new(Bounds.Center - half, Bounds.Center + half);
    }
}

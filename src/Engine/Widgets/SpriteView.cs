using System.Numerics;

namespace Tarnby.Engine;

/// <summary>A picture at its own size around its own pivot: the plain sprite of the mine.</summary>
public class SpriteView(Sprite? sprite = null) : Node
{
    public Sprite? Sprite { get; set; } = sprite;

    protected internal override void Draw(in Painter painter)
    {
        if (Sprite is not null)
            painter.InPictureUnits().Draw(Sprite, Sprite.Bounds, Color);
    }

    /// <summary>A cheap test that spares the frame nearly all of a large layer's walls and fog.</summary>
    internal bool IsOutside(in Painter parent)
    {
        if (Sprite is null || Children.Count > 0)
            return false;
        var reach = new Vector2(Sprite.Size.Length() * parent.Unit * Scale.Length());
        var position = LocalPosition;
        return !parent.Sees(new(position - reach, position + reach));
    }
}

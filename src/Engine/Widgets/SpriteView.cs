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

    protected internal override float? Reach =>
        ChildList.Count > 0 ? null : (Sprite?.Size * Painter.WorldUnit * Scale)?.Length();
}

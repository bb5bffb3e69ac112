namespace Tarnby.Game;

/// <summary>The guide's pointer: an arrow that bobs over its parent's centre, and a ring that ripples out from it.</summary>
public sealed class ArrowUI : Node
{
    private readonly Image arrowObj,
        bomb;
    private readonly float dir;
    private bool isAnimate;

    /// <param name="dir">-1 for an arrow that points up from below, for controls at the top of the screen.</param>
    public ArrowUI(float dir = 1)
    {
        this.dir = dir;
        this.At(0, 0)
            .Hidden()
            .AddAll(
                Picture("Screens/guide_ring").As(out bomb),
                Picture("Screens/guide_arrow").Pivoted(Anchor.Bottom).As(out arrowObj)
            );
        arrowObj.Scale = new(1, dir);
    }

    /// <summary>May be called every frame: it does nothing while the pointer is up.</summary>
    /// <param name="_radius">0 for no ring.</param>
    public void Show(float _radius)
    {
        if (Active)
            return;
        (bomb.Active, bomb.Color, bomb.Size) = (_radius != 0, Color.White.WithAlpha(0), new(2 * _radius));
        Log.Info("执行教程箭头动画");
        Active = true;
        if (isAnimate)
            return;
        arrowObj.AnchoredPosition = new(0, dir * _radius);
        Bob();
    }

    public void Hide() => Active = false;

    /// <summary>For a frame callback: up exactly while a guide step asks for it.</summary>
    public void ShowWhile(bool wanted, float radius)
    {
        if (wanted)
            Show(radius);
        else
            Hide();
    }

    private void Bob()
    {
        isAnimate = Active;
        if (!Active)
            return;
        Tween
            .Sequence()
            .Append(arrowObj.TweenScaleY(dir * 1.2f, 0.5f))
            .Join(arrowObj.TweenMoveBy(new(0, dir * 10), 0.5f))
            .Call(Ripple)
            .Append(arrowObj.TweenScaleY(dir, 0.5f).Eased(Ease.OutBack))
            .Join(arrowObj.TweenMoveBy(new(0, -dir * 10), 0.5f).Eased(Ease.OutBack))
            .OnComplete(Bob);
    }

    private void Ripple()
    {
        (bomb.Scale, bomb.Color) = (Vector2.Zero, Color.White);
        bomb.TweenScale(1.3f, 0.8f).Eased(Ease.OutSine);
        bomb.TweenColor(Color.White.WithAlpha(0), 0.8f).Eased(Ease.InFlash);
    }
}

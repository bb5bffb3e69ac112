namespace Tarnby.Game;

/// <summary>Small motions that draw the eye.</summary>
public static class Pulse
{
    /// <summary>Swells and fades, then rests as long again.</summary>
    public static Sequence Once(Node node)
    {
        (node.Scale, node.Alpha) = (Vector2.One, 1);
        return Tween
            .Sequence()
            .Append(node.TweenScale(1.5f, 0.8f).Eased(Ease.OutFlash))
            .Join(node.TweenAlpha(0, 0.8f).Eased(Ease.OutFlash))
            .Pause(0.8f);
    }

    /// <summary>Wobbles an icon, unless it still does so or effects are off.</summary>
    public static void Shake(Node icon, ref Tween? running)
    {
        if (running is not { IsPlaying: true } && GlobalPrefs.Effect)
            running = icon.ShakeScale();
    }
}

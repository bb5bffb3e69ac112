/*
 * Plays the flight in two halves joined by an event of the skeleton. Build fades to black, shows
 * the figure and starts its "jet" animation; the "End" event then runs the caller's action and
 * fades through white to the changed mine.
 */
namespace Tarnby.Game;

/// <summary>A flight through the rift, which covers the screen while the mine changes behind it.</summary>
public sealed class BackInTimeAnimateUI : Screen
{
    private readonly Image fadeBlack,
        fade;
    private readonly Skeleton backSkeleton;
    private Action? callBack;

    public BackInTimeAnimateUI()
    {
        this.Blocking()
            .AddAll(
                Solid(Color.Black).Fill().As(out fadeBlack),
                new Skeleton("Prefabs/backInTime").As(out backSkeleton),
                Solid(Color.White).Fill().As(out fade)
            );
        // Subscribed once here, because Build may run many times on the same screen.
        backSkeleton.Event += OnFigureEvent;
    }

    /// <param name="covered">Runs at the turning point, while nothing of the mine shows.</param>
    public void Build(Action covered)
    {
        (Active, callBack) = (true, covered);
        (fadeBlack.Active, fadeBlack.Alpha, fade.Alpha) = (true, 0, 0);
        (backSkeleton.Active, backSkeleton.Color, backSkeleton.Loop) = (true, Color.Clear, false);
        backSkeleton.TimeScale = 1;
        // Idle already runs while the figure is still transparent, so it is in motion when it
        // fades in. The jet follows after 1.5 + 0.5 seconds.
        backSkeleton.Play("idle", loop: true);
        Tween
            .Sequence()
            .Append(fadeBlack.TweenAlpha(1, 1.5f))
            .Append(backSkeleton.TweenColor(Color.White, 0.5f))
            .OnComplete(() => VelStatic.startAnimation(backSkeleton, "jet", 0.7f));
    }

    private void OnFigureEvent(string name)
    {
        if (name != "End" || callBack is null)
            return;
        // Runs before the white fade starts, while the black is still in place to hide the change.
        // White then rises for a second, the figure and the black are switched off under it, and
        // it clears for another second.
        callBack();
        Tween
            .Sequence()
            .Append(fade.TweenAlpha(1, 1))
            .Call(() => backSkeleton.Active = fadeBlack.Active = false)
            .Append(fade.TweenAlpha(0, 1))
            .OnComplete(() => Active = false);
    }
}

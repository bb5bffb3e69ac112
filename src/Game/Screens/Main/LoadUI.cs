namespace Tarnby.Game;

/// <summary>The curtain behind which the mine changes. It takes no touches.</summary>
public class LoadUI : Node
{
    private readonly Image load = Solid(Color.Black).Fill().Hidden();

    public LoadUI() => this.Fill().Add(load);

    public bool IsDrawn => load.Active;

    /// <param name="l">True to fade to black and stay so, false to fade back.</param>
    public void Loading(bool l, float duration, Action? callback)
    {
        Loading(!l);
        load.TweenAlpha(l ? 1 : 0, duration)
            .OnComplete(() =>
            {
                load.Active = l;
                callback?.Invoke();
            });
    }

    public void Loading(bool show) => (load.Active, load.Alpha) = (true, show ? 1 : 0);
}

/// <summary>The same curtain with a whirling clock, while time is skipped.</summary>
public sealed class LoadFastTimeUI : LoadUI
{
    private const float FadeSeconds = 0.5f;

    private readonly Skeleton clock = new Skeleton("Prefabs/fastTime") { TimeScale = 0.8f }.Hidden();

    public LoadFastTimeUI() => Add(clock);

    public void FastTimeStart()
    {
        Loading(true, FadeSeconds, null);
        clock.Active = true;
        clock.Initialize();
        clock.Play("FadeIn", loop: false);
    }

    public void FastTimeEnd(Action? callback)
    {
        Loading(false, FadeSeconds, callback);
        clock.Active = false;
    }
}

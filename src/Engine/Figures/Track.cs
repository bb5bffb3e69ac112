namespace Tarnby.Engine;

/// <summary>One animation in play on a skeleton.</summary>
internal sealed record Track(int Number)
{
    /// <summary>In lengths of the animation, counting on through the loops.</summary>
    private double progress;
    private bool loops;
    private int eventsTaken;
    private float weight;
    private float fadeSeconds;

    public Animation? Animation { get; private set; }

    public void Start(Animation animation, bool loop) =>
        (Animation, loops, progress, eventsTaken, weight, fadeSeconds) = (animation, loop, 0, 0, 1, 0);

    public void FadeOut(float seconds)
    {
        fadeSeconds = seconds;
        if (seconds <= 0)
            Animation = null;
    }

    public void Advance(float seconds)
    {
        // A time scale comes from dividing by a tuned duration, which may be zero.
        if (Animation is null || !float.IsFinite(seconds))
            return;
        progress += seconds / Animation.Duration;
        if (!loops)
            progress = Math.Min(progress, 1);
        if (fadeSeconds > 0 && (weight -= seconds / fadeSeconds) <= 0)
            Animation = null;
    }

    /// <summary>The next event that has been passed and not yet taken.</summary>
    public string? TakeEvent()
    {
        if (Animation is not { Events: { Count: > 0 } events })
            return null;
        var (round, index) = Math.DivRem(eventsTaken, events.Count);
        if ((round > 0 && !loops) || round + (double)events[index].At > progress)
            return null;
        eventsTaken++;
        return events[index].Name;
    }

    public void Apply(Pose pose) => Animation?.Apply(pose, (float)(loops ? progress % 1 : progress), weight);
}

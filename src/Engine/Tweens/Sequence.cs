namespace Tarnby.Engine;

/// <summary>Tweens, pauses and calls on one time line.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> steps = [];
    private float lastStart;

    internal Sequence()
        : base(null, 0) { }

    /// <summary>Plays a tween after everything so far.</summary>
    public Sequence Append(Tween tween)
    {
        lastStart = Duration;
        return Join(tween);
    }

    /// <summary>Plays a tween alongside the one appended last.</summary>
    public Sequence Join(Tween tween)
    {
        tween.JoinSequence();
        steps.Add((lastStart, tween));
        Duration = Math.Max(Duration, lastStart + tween.Duration);
        return this;
    }

    public Sequence Pause(float seconds)
    {
        lastStart = Duration;
        Duration += seconds;
        return this;
    }

    public Sequence Call(Action action) => Append(new Sequence().OnComplete(action));

    public new Sequence OnComplete(Action? action) => (Sequence)base.OnComplete(action);

    private protected override void Apply(float time)
    {
        for (var i = 0; i < steps.Count && IsPlaying && steps[i].Start <= time; i++)
        {
            var (start, tween) = steps[i];
            // Compare ends rather than subtract, so that rounding never leaves a step just short of its completion.
            tween.Seek(time >= start + tween.Duration ? tween.Duration : time - start);
        }
    }
}

namespace Tarnby.Engine;

/// <summary>
/// A change over time. It starts by itself in the frame it is made, reads its starting value at its first step, goes
/// on while its node is inactive, and still completes when that node has been destroyed.
/// </summary>
public abstract class Tween : IWait
{
    private static readonly List<Tween> running = [];

    private Action? completed;
    private float elapsed;
    private bool inSequence;

    private protected Tween(Node? target, float duration)
    {
        Target = target;
        Duration = duration;
        running.Add(this);
    }

    public float Duration { get; private protected set; }

    public bool IsPlaying { get; private set; } = true;

    bool IWait.KeepWaiting => IsPlaying;

    private protected Ease Curve { get; private set; }

    private Node? Target { get; }

    /// <summary>Calls <paramref name="step"/> each frame with a value on the way between two numbers.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> step) =>
        new ValueTween<(float From, float To, Action<float> Step), float>(
            null,
            duration,
            (from, to, step),
            static goal => goal.From,
            static (goal, start, t) => goal.Step(float.Lerp(start, goal.To, t))
        );

    public static Sequence Sequence() => new();

    /// <summary>Stops every tween where it is, without completions.</summary>
    public static void KillAll() => running.ForEach(tween => tween.Kill());

    public Tween Eased(Ease ease)
    {
        Curve = ease;
        return this;
    }

    public Tween OnComplete(Action? action)
    {
        completed += action;
        return this;
    }

    /// <param name="complete">Jump to the end first and run the completion.</param>
    public void Kill(bool complete = false)
    {
        if (complete)
            Seek(Duration);
        IsPlaying = false;
    }

    internal static void KillAll(Node target, bool complete)
    {
        for (int i = 0, count = running.Count; i < count; i++)
        {
            if (running[i].Target == target)
                running[i].Kill(complete);
        }
    }

    internal static void StepAll(float delta)
    {
        for (int i = 0, count = running.Count; i < count; i++)
        {
            if (running[i] is { inSequence: false } tween)
                tween.Seek(tween.elapsed + delta);
        }
        running.RemoveAll(static tween => !tween.IsPlaying || tween.inSequence);
    }

    internal void JoinSequence() => inSequence = true;

    internal void Seek(float time)
    {
        if (!IsPlaying)
            return;
        elapsed = Math.Min(time, Duration);
        try
        {
            Apply(elapsed);
            if (IsPlaying && elapsed >= Duration)
            {
                IsPlaying = false;
                completed?.Invoke();
            }
        }
        catch (Exception exception)
        {
            IsPlaying = false;
            Log.Exception(exception);
        }
    }

    private protected abstract void Apply(float time);
}

/// <summary>The goal travels as a value and the callbacks are static, so a tween is a single allocation.</summary>
internal sealed class ValueTween<TGoal, TStart>(
    Node? target,
    float duration,
    TGoal goal,
    Func<TGoal, TStart> read,
    Action<TGoal, TStart, float> write
) : Tween(target, duration)
    where TStart : struct
{
    private TStart? start;

    private protected override void Apply(float time)
    {
        start ??= read(goal);
        write(goal, start.Value, Duration > 0 ? Curve.Apply(time / Duration) : 1);
    }
}

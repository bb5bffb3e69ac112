namespace Tarnby.Engine;

/// <summary>Something a routine can yield. It is asked once a frame, from the next frame on.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

public static class Wait
{
    public static IWait Seconds(float seconds)
    {
        var due = Time.Running + seconds;
        return Until(() => Time.Running >= due);
    }

    public static IWait Until(Func<bool> condition) => new Condition(condition);

    public static IWait For(Task task) => Until(() => task.IsCompleted);

    private sealed class Condition(Func<bool> met) : IWait
    {
        public bool KeepWaiting => !met();
    }
}

using Tarnby.Engine;

namespace Tarnby.Backend;

/// <summary>One worker thread that runs actions one after the other, in the order given.</summary>
public sealed class AsyncExecutor
{
    readonly Queue<Action> _actions = [];
    Thread? th;
    BackgroundWork? busy;

    public void Init()
    {
        lock (_actions)
        {
            th = new Thread(Consume) { Name = "Request worker", IsBackground = true };
            busy ??= BackgroundWork.Begin();
            th.Start();
        }
    }

    /// <summary>While no worker runs, the action waits for the next one.</summary>
    public void RunAsync(Action action)
    {
        lock (_actions)
        {
            _actions.Enqueue(action);
            if (th is not null)
                busy ??= BackgroundWork.Begin();
            Monitor.PulseAll(_actions);
        }
    }

    /// <summary>Drops the waiting actions. The one that is running may finish; nobody waits for it.</summary>
    public void Destroy()
    {
        lock (_actions)
        {
            _actions.Clear();
            th = null;
            Rest();
            Monitor.PulseAll(_actions);
        }
    }

    void Consume()
    {
        while (Take() is { } action)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }
    }

    /// <summary>Waits for the next action; null once this thread is no longer the worker.</summary>
    Action? Take()
    {
        lock (_actions)
        {
            while (th == Thread.CurrentThread)
            {
                if (_actions.TryDequeue(out var action))
                    return action;
                Rest();
                Monitor.Wait(_actions);
            }
            return null;
        }
    }

    void Rest()
    {
        busy?.Dispose();
        busy = null;
    }
}

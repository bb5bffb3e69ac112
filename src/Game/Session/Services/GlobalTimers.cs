namespace Tarnby.Game;

/// <summary>Millisecond timers, ticked once a frame in the order in which they were added.</summary>
public static class GlobalTimers
{
    private static Ticker timers => Resident.In(Stage.Services, ref field);

    /// <param name="dt">The interval.</param>
    /// <param name="delay">Before the first firing: 0 is the next tick, and anything negative one interval.</param>
    /// <param name="repeatCount">0 for no end.</param>
    public static GlobalTimer AddTimer(Action callBack, float dt, float delay, int repeatCount)
    {
        var timer = new GlobalTimer(callBack, dt, delay, repeatCount);
        timers.timerList.Add(timer);
        return timer;
    }

    public static void RemoveTimer(GlobalTimer? timer) => timers.Remove(timer);

    public static bool HasTimer(GlobalTimer? timer) => timer is not null && timers.timerList.Contains(timer);

    public static void Clear() => timers.timerList.ToList().ForEach(RemoveTimer);

    private sealed class Ticker : Node
    {
        public readonly List<GlobalTimer> timerList = [];

        /// <summary>Where the walk goes on. Callbacks add and remove timers under its feet.</summary>
        private int next;

        public void Remove(GlobalTimer? timer)
        {
            if (timer is null || timerList.IndexOf(timer) is not (>= 0 and var index))
                return;
            timerList.RemoveAt(index);
            if (index < next)
                next--;
        }

        protected override void Update()
        {
            for (next = 0; next < timerList.Count; )
            {
                var timer = timerList[next++];
                timer.Tick(Time.Delta * 1000);
                if (timer.IsFinished)
                    Remove(timer);
            }
        }
    }
}

public sealed class GlobalTimer(Action callBack, float f_TriggerTime, float f_Delay, int i_repeat)
{
    private float f_CurTime;
    private int i_CurRepeat;

    internal bool IsFinished => i_repeat != 0 && i_CurRepeat >= i_repeat;

    /// <summary>Starts the current wait over.</summary>
    public void Reset() => f_CurTime = 0;

    internal void Tick(float milliseconds)
    {
        f_CurTime += milliseconds;
        if (f_Delay != 0 && f_CurTime <= (f_Delay < 0 ? f_TriggerTime : f_Delay))
            return;
        (f_Delay, f_CurTime) = (-1, 0);
        Log.Guard(callBack);
        i_CurRepeat++;
    }
}

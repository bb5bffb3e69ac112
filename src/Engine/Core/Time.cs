namespace Tarnby.Engine;

public static class Time
{
    /// <summary>Seconds since the previous frame.</summary>
    public static float Delta { get; private set; }

    /// <summary>Seconds of frames run so far. It stands still while the game is paused.</summary>
    public static double Running { get; private set; }

    public static long Frame { get; private set; }

    /// <summary>The device's clock. Read every date and time through it, so that tests can move it.</summary>
    public static TimeProvider Clock => Stage.Platform.Clock;

    internal static void Advance(float delta)
    {
        Delta = delta;
        Running += delta;
        Frame++;
    }
}

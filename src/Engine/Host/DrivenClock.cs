namespace Tarnby.Engine;

/// <summary>A clock that only moves when told to. Its timers stay real, as the disks and sockets they guard are.</summary>
public sealed class DrivenClock(DateTimeOffset start) : TimeProvider
{
    private long elapsed;
    private long offset;

    public DateTimeOffset Started => start;

    public TimeSpan Elapsed => TimeSpan.FromTicks(Interlocked.Read(ref elapsed));

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>Lets time pass.</summary>
    public void Advance(TimeSpan time) => Interlocked.Add(ref elapsed, time.Ticks);

    /// <summary>Resets the date, as a user would in the system's settings: no time passes.</summary>
    public void Shift(TimeSpan time) => Interlocked.Add(ref offset, time.Ticks);

    public override DateTimeOffset GetUtcNow() =>
        (start + Elapsed + TimeSpan.FromTicks(Interlocked.Read(ref offset))).ToUniversalTime();

    public override long GetTimestamp() => Elapsed.Ticks;
}

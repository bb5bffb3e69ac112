namespace Tarnby.Sdk;

public static class VelTime
{
    /// <summary>Whole seconds since 1970 began on the same kind of clock.</summary>
    public static long TotalSeconds(DateTime t) => (t - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;

    public static DateTime UnixTimeStampToDateTime(double seconds, DateTimeKind kind)
    {
        var utc = DateTime.UnixEpoch.AddSeconds(seconds);
        return kind == DateTimeKind.Local ? utc.ToLocalTime() : utc;
    }

    /// <summary>Midnight of a weekday, so many weeks from the week of a date. Weeks start on Monday.</summary>
    public static DateTime GetWeekday(DateTime t, DayOfWeek weekday, int offset) =>
        t.Date.AddDays(offset * 7 + SinceMonday(weekday) - SinceMonday(t.DayOfWeek));

    public static DateTime GetMonday(DateTime t) => GetWeekday(t, DayOfWeek.Monday, 0);

    public static DateTime GetNextMonday(DateTime t) => GetWeekday(t, DayOfWeek.Monday, 1);

    private static int SinceMonday(DayOfWeek day) => ((int)day + 6) % 7;
}

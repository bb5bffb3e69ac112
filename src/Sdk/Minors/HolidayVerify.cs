/*
 * Works out how many seconds of play a minor has left: IsChildCanPlay checks the hour first, then
 * the weekday, and only then looks the date up in the tables of solar and lunar days.
 */
namespace Tarnby.Sdk;

/// <summary>Minors may play from 20:00 to 21:00 on Fridays, Saturdays, Sundays and public holidays.</summary>
public sealed class HolidayVerify
{
    private const int Opens = 20 * 3600;
    private const int Closes = 21 * 3600;

    private static readonly Dictionary<int, int[]> SolarHoliday = new()
    {
        [1] = [1],
        [4] = [4, 5, 6],
        [5] = [1],
        [10] = [1, 2, 3],
    };

    private static readonly Dictionary<int, int[]> LunarHoliday = new()
    {
        [12] = [30],
        [1] = [1, 2],
        [5] = [5],
        [8] = [15],
    };

    public bool IsWeekend(DateTime date) =>
        date.DayOfWeek is DayOfWeek.Friday or DayOfWeek.Saturday or DayOfWeek.Sunday;

    public bool IsHoliday(DateTime date)
    {
        // The converter's table ends with 2111, so a date in a later year throws here.
        var lunar = LunarSolarConverter.SolarToLunar(new Solar(date.Year, date.Month, date.Day));
        return LunarHoliday.GetValueOrDefault(lunar.lunarMonth, []).Contains(lunar.lunarDay)
            || SolarHoliday.GetValueOrDefault(date.Month, []).Contains(date.Day);
    }

    public bool IsWorkDay(DateTime date) => !IsWeekend(date) && !IsHoliday(date);

    /// <summary>The seconds left to play; 0 outside the hour.</summary>
    public int IsChildCanPlay(DateTime dateTime)
    {
        // The cast drops fractions: Friday 20:15:00 is second 72900 and leaves 2700, and even
        // 20:59:59.9 leaves 1, so a result of 0 is kept for times without play.
        var second = (int)dateTime.TimeOfDay.TotalSeconds;
        return second is >= Opens and < Closes && !IsWorkDay(dateTime) ? Closes - second : 0;
    }
}

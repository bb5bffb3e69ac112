using System.Globalization;

namespace Tarnby.Sdk;

public readonly record struct Solar(int solarYear, int solarMonth, int solarDay);

public readonly record struct Lunar(int lunarYear, int lunarMonth, int lunarDay, bool isleap = false);

/// <summary>The Chinese calendar from 1888-02-12 to the end of 2111.</summary>
public static class LunarSolarConverter
{
    private const int BaseYear = 1887;
    private const int MaxMonths = 13;

    // The base library knows the years 1901 to 2100. Those around them were computed from the new moons and the sun's
    // longitude at Beijing.
    // csharpier-ignore
    private static readonly (int NewYear, int Months)[] Years =
    [
        (BaseYear, BaseYear),
        (0xEC04C, 0x1694), (0xEC23F, 0x16AA), (0xEC435, 0x4AD5), (0xEC649, 0x0AB6), (0xEC83E, 0xC4B7),
        (0xECA51, 0x04AE), (0xECC46, 0x0A56), (0xECE3A, 0xB52A), (0xED04D, 0x1D2A), (0xED242, 0x0D54),
        (0xED436, 0x75AA), (0xED64A, 0x156A), (0xED83F, 0x1096D),
        .. Enumerable.Range(1901, 200).Select(PackYear),
        (0x106A3D, 0xFB52), (0x106C51, 0x16B4), (0x106E47, 0x0ABA), (0x10703C, 0xA95B), (0x10724F, 0x0936),
        (0x107444, 0x1496), (0x107638, 0x9A4B), (0x10784C, 0x154A), (0x107A3F, 0x136A5), (0x107C53, 0x0DA4),
        (0x107E48, 0x15AC),
    ];

    /// <summary>Each lunar year's first day, as year × 512 + month × 32 + day. Element 0 holds the base year.</summary>
    internal static readonly int[] solar_1_1 = [.. Years.Select(year => year.NewYear)];

    /// <summary>Bits 12 down to 0 mark the months of 30 days; above them is the month that a leap month follows.</summary>
    internal static readonly int[] lunar_month_days = [.. Years.Select(year => year.Months)];

    public static Lunar SolarToLunar(Solar solar)
    {
        var (year, month, day) = solar;
        var index = year - BaseYear;
        if (solar_1_1[index] > PackDate(year, month, day))
            index--;
        var (newYear, months) = (solar_1_1[index], lunar_month_days[index]);

        var lunarDay = SolarToInt(year, month, day) - SolarToInt(newYear >> 9, newYear >> 5 & 15, newYear & 31) + 1;
        var place = 1;
        for (; place <= MaxMonths && lunarDay > Length(place); place++)
            lunarDay -= Length(place);

        var leap = months >> MaxMonths;
        return leap != 0 && place > leap
            ? new Lunar(BaseYear + index, place - 1, lunarDay, isleap: place == leap + 1)
            : new Lunar(BaseYear + index, place, lunarDay);

        int Length(int nth) => 29 + (months >> (MaxMonths - nth) & 1);
    }

    /// <summary>A day number. Its years begin in March, which puts the leap day last.</summary>
    public static int SolarToInt(int year, int month, int day)
    {
        var m = (month + 9) % 12;
        var y = year - m / 10;
        return 365 * y + y / 4 - y / 100 + y / 400 + (m * 306 + 5) / 10 + day - 1;
    }

    private static int PackDate(int year, int month, int day) => year << 9 | month << 5 | day;

    private static (int NewYear, int Months) PackYear(int year)
    {
        var calendar = new ChineseLunisolarCalendar();
        var first = calendar.ToDateTime(year, 1, 1, 0, 0, 0, 0);
        var longMonths = Enumerable
            .Range(1, calendar.GetMonthsInYear(year))
            .Sum(month => (calendar.GetDaysInMonth(year, month) - 29) << (MaxMonths - month));
        var beforeLeap = Math.Max(calendar.GetLeapMonth(year) - 1, 0);
        return (PackDate(first.Year, first.Month, first.Day), beforeLeap << MaxMonths | longMonths);
    }
}

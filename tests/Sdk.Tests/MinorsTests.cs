/*
 * Checks the rules around minors: identity numbers and ages, the lunar calendar behind the
 * holidays, the permitted hour, the word filter, and the limits on payments and purchases. Ages
 * and calendar resets depend on the current date, so those tests set the driven clock first, while
 * the play hour is given its time as an argument. IdNumber builds valid numbers here and for the
 * login tests.
 */
using System.Globalization;
using static Tarnby.Sdk.AntiIndulgence;

namespace Tarnby.Sdk.Tests;

public class MinorsTests : DeviceTest
{
    public MinorsTests() => SwitchOn();

    /// <summary>The valid number of a made-up person, by the standard's own definition of the check character.</summary>
    public static string IdNumber(string birthday)
    {
        var digits = $"110101{birthday}001";
        // The weights are powers of two modulo 11. For 20150307 the sum is 114, which leaves 4,
        // and (12 - 4) % 11 = 8 picks the character 8. A remainder of 2 gives 10, which is the X.
        var sum = digits.Select((digit, i) => (digit - '0') * ((1 << (17 - i)) % 11)).Sum();
        return digits + "0123456789X"[(12 - sum % 11) % 11];
    }

    [Fact]
    public void The_lunar_tables_agree_with_the_base_library_on_every_day_that_it_knows()
    {
        var calendar = new ChineseLunisolarCalendar();
        for (var day = calendar.MinSupportedDateTime; day <= calendar.MaxSupportedDateTime; day = day.AddDays(1))
        {
            var (year, place) = (calendar.GetYear(day), calendar.GetMonth(day));
            var leap = calendar.GetLeapMonth(year);
            // The base library counts a leap month as a place of its own. With the leap month at
            // place 5, place 5 is the leap fourth month and place 6 is the ordinary fifth.
            var month = leap > 0 && place >= leap ? place - 1 : place;
            Assert.Equal(
                new Lunar(year, month, calendar.GetDayOfMonth(day), place == leap),
                LunarSolarConverter.SolarToLunar(new(day.Year, day.Month, day.Day))
            );
        }
    }

    [Fact]
    public void Each_lunar_year_ends_where_the_next_begins()
    {
        Assert.Equal(225, LunarSolarConverter.solar_1_1.Length);
        foreach (var packed in LunarSolarConverter.solar_1_1[2..])
        {
            // An entry packs the New Year's date: the day in the low 5 bits, the month in the next
            // 4, the year above. One day earlier is the eve of the old year.
            var eve = new DateTime(packed >> 9, packed >> 5 & 15, packed & 31).AddDays(-1);
            var lunar = LunarSolarConverter.SolarToLunar(new(eve.Year, eve.Month, eve.Day));
            var months = LunarSolarConverter.lunar_month_days[lunar.lunarYear - 1887];
            // A set bit means a month of 30 days, a clear one 29. Values from bit 13 up mark a
            // leap month; such a year has 13 months and its last is bit 0, otherwise the twelfth
            // month is bit 1.
            var lastLength = 29 + (months >> (months >> 13 == 0 ? 1 : 0) & 1);
            Assert.Equal(new Lunar(eve.Year - 1, 12, lastLength), lunar);
        }
    }

    /// <summary>
    /// The result is the number of seconds left until 21:00, and 0 outside the hour from 20:00. The
    /// holidays tested fall on Tuesdays, so the holiday alone opens the hour. New Year's Eve does
    /// not count as one.
    /// </summary>
    [Theory]
    [InlineData("2024-03-08 19:59:59", 0)]
    [InlineData("2024-03-08 20:00:00", 3600)] // Friday
    [InlineData("2024-03-10 20:59:59", 1)]
    [InlineData("2024-03-10 21:00:00", 0)]
    [InlineData("2024-03-12 20:30:00", 0)] // Tuesday
    [InlineData("2024-10-01 20:30:00", 1800)] // National Day
    [InlineData("2024-09-17 20:30:00", 1800)] // Mid-Autumn Festival
    [InlineData("2025-01-28 20:30:00", 0)] // A New Year's Eve on the 29th
    public void Minors_get_one_hour_on_weekends_and_holidays(string time, int seconds) =>
        Assert.Equal(seconds, Api.holidayVerify.IsChildCanPlay(DateTime.Parse(time, CultureInfo.InvariantCulture)));

    [Fact]
    public void Any_wrong_digit_spoils_an_identity_number()
    {
        // A number ending in X is picked so that the next line also covers a lower-case x, along
        // with blanks around the number.
        var number = Enumerable.Range(10, 18).Select(day => IdNumber($"198001{day}")).First(id => id[^1] == 'X');
        Assert.True(Api.VerifyIdName($" {number.ToLowerInvariant()} ", "张三"));
        // No weight is divisible by 11, so changing one digit always changes the remainder and the
        // check character no longer fits.
        for (var i = 0; i < 17; i++)
            Assert.False(Api.VerifyIdName(number[..i] + (number[i] == '7' ? '2' : '7') + number[(i + 1)..], "张三"));
        Assert.False(Api.VerifyIdName(new string('!', 18), "张三"));
        // A single character, a Latin letter in the name and thirteen characters are all refused.
        Assert.All(["张", "张三x", new string('张', 13)], name => Assert.False(Api.VerifyIdName(number, name)));
        Assert.Equal(
            [true, false, false],
            new[] { "110101800102001", "990101800102001", "110101801302001" }.Select(Api.IdCardVerify.VerifyId15)
        );
    }

    [Fact]
    public void An_age_turns_on_the_birthday()
    {
        SetLocalTime("2026-03-06 12:00");
        string[] numbers =
        [
            IdNumber("20080306"),
            IdNumber("20080307"),
            "110101800102001",
            IdNumber("20081399"),
            "1",
            "",
        ];
        // On 6 March 2026 the first turns 18 and the second is a day short of it. An impossible
        // date or a malformed number gives -1, but an empty one gives 0.
        Assert.Equal([18, 17, 46, -1, -1, 0], numbers.Select(Api.IdCardVerify.GetAgeByIdNo));
        Assert.Equal(
            [18, -1, 18, 17],
            new[] { "0", "1hocf", "1hocfcxyz", "1HOCFD" }.Select(Api.IdCardVerify.GetAgeByPI)
        );
    }

    /// <summary>
    /// Marks between letters are skipped and masked with the word, including one right after it.
    /// The longest word wins, but an unfinished abcd falls back to ab. The wide space is not
    /// skipped, and case matters.
    /// </summary>
    [Theory]
    [InlineData("xaby", "x##y")]
    [InlineData("a b c", "####c")]
    [InlineData("ab,,x", "####x")]
    [InlineData("abcx", "##cx")]
    [InlineData(" abcd.abab", " #########")]
    [InlineData("a　b", "a　b")]
    [InlineData("AB", "AB")]
    [InlineData("", "")]
    public void Words_are_found_across_punctuation(string text, string replaced)
    {
        var filter = new SensitiveWords();
        filter.Init();
        // Empty and null entries must be ignored, not matched everywhere.
        filter.AddWords(["ab", "", null, "abcd"]);
        Assert.Equal(
            (replaced, replaced != text),
            (filter.ReplaceSensitiveWords(text, '#'), filter.HasSensitiveWords(text))
        );
    }

    [Fact]
    public void The_packaged_words_load()
    {
        Api.AddSensitiveWords();
        Assert.Equal((true, false), (Api.HasSensitiveWords("卖外挂"), Api.HasSensitiveWords("Pickaxe Pete")));
    }

    [Fact]
    public void Payment_totals_and_purchase_counts_start_again_with_the_calendar()
    {
        SetLocalTime("2026-03-31 12:00");
        // With 180 already paid, a buyer of 12 may add 20 to reach 200 but not 30. At 7 no payment
        // is allowed, while 16 and 18 are within their limits here.
        RechargeLimit.AddRecharge(1, 180);
        Api.AddBuyNum(1, productId: 8, 2);
        Assert.Equal(
            [RechargeLimit.Limits[1].Err, null, RechargeLimit.Limits[0].Err, null, null],
            new[] { (12, 30), (12, 20), (7, 1), (16, 100), (18, 999) }.Select(buyer =>
                RechargeLimit.IsRechargeable(1, buyer.Item1, buyer.Item2)
            )
        );
        Assert.Equal((2, 0), (Api.GetBoughtNum(1, 8), Api.GetBoughtNum(2, 8)));

        // The next day is also the first of a new month, so the payment total and the old purchase
        // counts both start again.
        Clock.Advance(TimeSpan.FromDays(1));
        Api.AddBuyNum(1, productId: 9, 1);
        Assert.Equal((0, 0, 1), (RechargeLimit.RechargedRmb(1), Api.GetBoughtNum(1, 8), Api.GetBoughtNum(1, 9)));
    }
}

using static System.FormattableString;
using static Tarnby.Sdk.VelEnum;
using static Tarnby.Sdk.VelTranslate;

namespace Tarnby.Sdk;

public static partial class VelMath
{
    private const int Minute = 60;
    private const int Hour = 3600;
    private const int Day = 86_400;
    private const string NoTime = "···";

    public static string intToString(int n) => longToString(n);

    public static string uintToString(uint n) => ulongToString(n);

    public static string longToString(long n) => (n < 0 ? "-" : "") + ulongToString(Magnitude(n));

    /// <summary>About three digits and a unit: 1.23K, 12.3K, 123K.</summary>
    public static string ulongToString(ulong n)
    {
        var digits = Invariant($"{n}");
        var units = Math.Min((digits.Length - 1) / 3, 4);
        if (units == 0)
            return digits;
        var whole = digits.Length - 3 * units;
        var length = whole >= 3 ? whole : 4;
        var scaled = Invariant($"{n / (float)Math.Pow(1000, units):f2}");
        // Rounding may have carried into one more digit than there is room for.
        var shown = scaled.IndexOf('.') > length ? new string('9', length) : scaled[..length].TrimEnd('.');
        return shown + "KMBT"[units - 1];
    }

    /// <summary>Two decimals and the display language's unit, which in Chinese goes by ten thousands.</summary>
    public static string CurrencyToString(long count, bool rounding = false)
    {
        var chinese = VelConfig.language is LanguageType.Zh_Hans or LanguageType.Zh_Hant;
        var (key, group, maxUnits) = chinese ? ("CnCurrency", 4, 3) : ("EnCurrency", 3, 4);
        var text = Invariant($"{Magnitude(count)}");
        var units = Math.Min((text.Length - 1) / group, maxUnits);
        if (units > 0)
        {
            var hundredths = Magnitude(count) / (float)Math.Pow(10, group * units) * 100;
            var shown = (rounding ? MathF.Round(hundredths) : MathF.Floor(hundredths)) / 100;
            text = Translate($"{key}{units}", Invariant($"{shown:F2}"));
        }
        return count < 0 ? VelString.Negative(text) : text;
    }

    /// <summary>Seconds with fixed letters: "5m 07s".</summary>
    public static string TimestampToString(long t) =>
        t switch
        {
            < Minute => Invariant($"{t}s"),
            < Hour => Invariant($"{Whole(t, Minute)}m {t % Minute:00}s"),
            < Day => Invariant($"{Whole(t, Hour)}h {Whole(t % Hour, Minute):00}m"),
            _ => Invariant($"{Whole(t, Day)}d {Whole(t % Day, Hour)}h"),
        };

    /// <summary>Seconds as a clock shows them: "1:05:07".</summary>
    public static string TimestampToStringNumberS(long t) =>
        t switch
        {
            < 0 => NoTime,
            < Minute => Invariant($"{t}"),
            < Hour => Invariant($"{Whole(t, Minute)}:{t % Minute:00}"),
            _ => Invariant($"{Whole(t, Hour)}:{Whole(t % Hour, Minute):00}:{t % Minute:00}"),
        };

    /// <summary>A cooldown in seconds: "5:07", and with tenths in its last minute.</summary>
    public static string TimestampToStringCD(float t) =>
        t < Minute ? Invariant($"{t:f1}") : Invariant($"{Whole((long)t, Minute)}:{(long)t % Minute:00}");

    /// <summary>Seconds in translated units, from the largest that fits.</summary>
    /// <param name="limit">From 1 to 3, the most units to show. Any other value shows them all.</param>
    public static string TimestampToStringS(long t, int limit = 0)
    {
        if (t < 0)
            return NoTime;
        (string Key, long Count, int From)[] units =
        [
            ("TimeD", Whole(t, Day), Day),
            ("TimeH", Whole(t % Day, Hour), Hour),
            ("TimeM", Whole(t % Hour, Minute), Minute),
            ("TimeS", t % Minute, 0),
        ];
        var shown = units.Where(unit => t >= unit.From).Take(limit is >= 1 and <= 3 ? limit : units.Length);
        return Joined(shown.Select(unit => Translate(unit.Key, unit.Count)));
    }

    /// <summary>Minutes in the largest translated unit, and in the next one unless that is zero.</summary>
    public static string TimestampToStringM(long m)
    {
        const int day = 24 * 60;
        return m switch
        {
            < 60 => Translate("TimeM", m),
            < day => Joined([Translate("TimeH", Whole(m, 60)), .. Rest("TimeM", m % 60)]),
            _ => Joined([Translate("TimeD", Whole(m, day)), .. Rest("TimeH", Whole(m % day, 60))]),
        };

        static string[] Rest(string key, long count) => count > 0 ? [Translate(key, count)] : [];
    }

    // "1h30m", but "1 jam 30 mnt" where a language writes its units apart from their numbers: "1 jam30 mnt" would
    // read as thirty of something else.
    private static string Joined(IEnumerable<string> units)
    {
        var parts = units.ToList();
        return string.Join(parts.Any(part => part.Contains(' ')) ? " " : "", parts);
    }

    private static long Whole(long time, int unit) => (long)MathF.Floor((float)time / unit);

    private static ulong Magnitude(long n) => (ulong)Int128.Abs(n);
}

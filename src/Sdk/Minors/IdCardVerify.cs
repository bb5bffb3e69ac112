/*
 * Checks resident identity numbers of 18 or 15 characters and works out ages from such a number, a
 * PI or a date. The birth date is cut out as text, which GetAgeByDateString parses and passes to
 * getAgeByDate. The age methods do not verify the number, so a caller who needs that calls
 * VerifyId18 or VerifyId15 first.
 */
using System.Globalization;

namespace Tarnby.Sdk;

/// <summary>Resident identity numbers (GB 11643-1999), and ages. An age that cannot be read is -1.</summary>
public sealed class IdCardVerify
{
    private const int ID_LENGTH = 17;
    private const int NUM_0 = '0';
    /// <summary>
    /// Indexed by the weighted sum modulo 11: a sum of 167 leaves 2, so the check character must be
    /// X.
    /// </summary>
    private const string CHECK_CODE_LIST = "10X98765432";
    /// <summary>
    /// The x between codes stops a match across two of them: 4251 would contain 25, which is no
    /// code in the list.
    /// </summary>
    private const string Provinces =
        "11x22x35x44x53x12x23x36x45x54x13x31x37x46x61x14x32x41x50x62x15x33x42x51x63x21x34x43x52x64x65x71x81x82x91";

    private static readonly int[] RATIO_ARR = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];

    /// <summary>Checks the length and the check character, nothing else.</summary>
    public bool VerifyId18(string? idNumber)
    {
        if (idNumber?.Trim() is not { Length: ID_LENGTH + 1 } number)
            return false;
        // Zip stops after the 17 weights, so the check character stays out of the sum.
        var sum = RATIO_ARR.Zip(number, (ratio, digit) => ratio * (digit - NUM_0)).Sum();
        // Characters below '0' can make the sum negative.
        return sum >= 0 && char.ToUpperInvariant(number[ID_LENGTH]) == CHECK_CODE_LIST[sum % CHECK_CODE_LIST.Length];
    }

    /// <summary>
    /// The lower bound forces fifteen digits, since a sign or a leading zero leaves a smaller
    /// value.
    /// </summary>
    public bool VerifyId15(string? idNumber) =>
        idNumber?.Trim() is { Length: 15 } number
        && long.TryParse(number, CultureInfo.InvariantCulture, out var value)
        && value >= 100_000_000_000_000
        && Provinces.Contains(number[..2])
        && ParseDate(number[6..12], "yyMMdd") is not null;

    /// <summary>
    /// The 15-character form has a two-digit year, so its 900307 is read as 19900307.
    /// </summary>
    public int GetAgeByIdNo(string? idNumber) =>
        idNumber switch
        {
            null or "" => 0,
            { Length: 18 } => GetAgeByDateString(idNumber[6..14]),
            { Length: 15 } => GetAgeByDateString("19" + idNumber[6..12]),
            _ => -1,
        };

    /// <summary>A PI begins with the date of birth in base 26. The PI "0" stands for any adult.</summary>
    public int GetAgeByPI(string pi) =>
        pi switch
        {
            "0" => AntiIndulgence.AdultAge,
            { Length: < 6 } => -1,
            _ => GetAgeByDateString($"{ConvertToTenBase(pi[..6].ToUpperInvariant())}"),
        };

    /// <summary>
    /// GetAgeByPI ends here too: a PI that begins with 1HE68B, where A is 10, arrives as 19900307.
    /// </summary>
    public int GetAgeByDateString(string text) =>
        ParseDate(text, "yyyyMMdd") is { } birthday
            ? getAgeByDate(birthday)
            : Log.Error("The date of birth is not a valid date.", -1);

    public int getAgeByDate(DateTime birthday)
    {
        var now = AntiIndulgence.Now;
        // Month and day compare as a pair: someone born on 15 August 2010 is 17 on 14 August 2028
        // and 18 a day later.
        var beforeBirthday = (now.Month, now.Day).CompareTo((birthday.Month, birthday.Day)) < 0;
        return now.Year - birthday.Year - (beforeBirthday ? 1 : 0);
    }

    /// <summary>Reads upper-case digits of base 26.</summary>
    public int ConvertToTenBase(string text) =>
        text.Aggregate(0, (value, digit) => value * 26 + (char.IsLetter(digit) ? digit - 'A' + 10 : digit - NUM_0));

    private static DateTime? ParseDate(string text, string format) =>
        DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, default, out var date) ? date : null;
}

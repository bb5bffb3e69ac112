/*
 * Carries ratios through integer arithmetic, so that nothing is rounded until ToLong, ToInt or
 * ToFloat makes a plain number of them. The operators multiply tops and bottoms as they stand, so
 * long chains grow quickly and both must stay within a long. Tan supplies slopes in the same form,
 * folding its angle into the range that Tan45 reads from a table.
 */
namespace Tarnby.Battle;

/// <summary>An exact fraction. It is never reduced and its sign is never moved, so 1/2 x 2/3 is 2/6.</summary>
public readonly struct NumberFraction(long top, long bottom)
{
    public readonly long topNumber = top;
    public readonly long bottomNumber = bottom;

    /// <summary>
    /// Differs from default, which is 0/0.
    /// </summary>
    public static NumberFraction Zero => new(0, 1);
    public static NumberFraction One => new(1, 1);

    /// <summary>The tangents of 1 to 44 degrees, in thousandths.</summary>
    // csharpier-ignore
    private static ReadOnlySpan<short> Tangents =>
    [
        17, 35, 52, 70, 87, 105, 123, 141, 158, 176, 194, 213, 231, 249, 268, 287, 306, 325, 344, 364, 384, 404,
        424, 445, 466, 488, 510, 532, 554, 577, 601, 625, 649, 675, 700, 727, 754, 781, 810, 839, 869, 900, 933, 966,
    ];

    public static NumberFraction operator +(NumberFraction a, NumberFraction b) =>
        new(a.topNumber * b.bottomNumber + a.bottomNumber * b.topNumber, a.bottomNumber * b.bottomNumber);

    public static NumberFraction operator +(NumberFraction a, long n) =>
        new(a.topNumber + a.bottomNumber * n, a.bottomNumber);

    public static NumberFraction operator +(long n, NumberFraction a) => a + n;

    /// <summary>
    /// The minus goes to the top, so positive bottoms stay positive and the result can still be
    /// compared.
    /// </summary>
    public static NumberFraction operator -(NumberFraction a, NumberFraction b) => a + -1 * b;

    public static NumberFraction operator -(long n, NumberFraction a) => n + -1 * a;

    public static NumberFraction operator *(NumberFraction a, NumberFraction b) =>
        new(a.topNumber * b.topNumber, a.bottomNumber * b.bottomNumber);

    public static NumberFraction operator *(NumberFraction a, long n) => new(n * a.topNumber, a.bottomNumber);

    public static NumberFraction operator *(long n, NumberFraction a) => a * n;

    /// <summary>
    /// A negative b passes its sign to the bottom: 1/2 divided by -1/3 is 3/-2, which the
    /// comparisons reject.
    /// </summary>
    public static NumberFraction operator /(NumberFraction a, NumberFraction b) =>
        new(a.topNumber * b.bottomNumber, a.bottomNumber * b.topNumber);

    public static NumberFraction operator /(NumberFraction a, long n) => new(a.topNumber, a.bottomNumber * n);

    public static NumberFraction operator /(long n, NumberFraction a) => new(n * a.bottomNumber, a.topNumber);

    /// <summary>
    /// Cross-multiplying keeps the order only while neither bottom is negative; otherwise an error
    /// is logged with false as the result. The &gt; operator comes here too, so both can be false
    /// for one pair.
    /// </summary>
    public static bool operator <(NumberFraction a, NumberFraction b) =>
        a.bottomNumber < 0 || b.bottomNumber < 0
            ? Log.Error("分母为负", false)
            : a.topNumber * b.bottomNumber < a.bottomNumber * b.topNumber;

    public static bool operator >(NumberFraction a, NumberFraction b) => b < a;

    /// <summary>
    /// Cuts toward zero, so -7/2 gives -3. A zero bottom gives 0 instead of throwing.
    /// </summary>
    public long ToLong() => bottomNumber == 0 ? 0 : topNumber / bottomNumber;

    public int ToInt() => (int)ToLong();

    public float ToFloat() => (float)topNumber / bottomNumber;

    public NumberFraction ToAbs() => new(Math.Abs(topNumber), Math.Abs(bottomNumber));

    public override string ToString() => FormattableString.Invariant($"{topNumber}/{bottomNumber}");

    /// <summary>
    /// Takes 0 to 45 degrees; the table starts at 1 degree, hence angle - 1. Tan reaches steeper
    /// angles through the complement: for 60 it inverts Tan45(30), 577/1000, into 1000/577.
    /// </summary>
    public static NumberFraction Tan45(int angle) =>
        angle switch
        {
            0 => Zero,
            45 => One,
            > 0 and < 45 => new(Tangents[angle - 1], 1000),
            _ => Log.Error($"角度超过限制：{angle}", Zero),
        };

    /// <summary>The tangent of 0 to 360 degrees. A vertical line gets the slope 1000.</summary>
    public static NumberFraction Tan(int angle) =>
        angle switch
        {
            < 0 or > 360 => Log.Error($"角度不支持:{angle}", Zero),
            > 180 => Tan(angle - 180),
            < 45 => Tan45(angle),
            < 90 => 1 / Tan45(90 - angle),
            90 => new(1000, 1),
            < 135 => -1 / Tan45(angle - 90),
            _ => -1 * Tan45(180 - angle),
        };
}

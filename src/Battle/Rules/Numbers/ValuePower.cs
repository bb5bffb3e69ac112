namespace Tarnby.Battle;

/// <summary>
/// A large game value, <see cref="value"/> x 10^<see cref="power"/>, cut to eight significant digits.
/// The precision of each operator is part of its contract: the rule scripts and replays repeat it digit for digit.
/// In particular <c>a * f</c> and <c>f * a</c> differ, and an integer operand counts as a <see cref="float"/>.
/// </summary>
public readonly partial struct ValuePower
{
    public const int valueIndex = 8;

    private const double MantissaLimit = 9e18;

    public readonly long value;
    public readonly int power;

    public ValuePower(long value) => this = Normalise(value, 0, Precision.Double);

    /// <summary>Takes a pair that is already normal, as messages carry it.</summary>
    public ValuePower(long value, int power) => (this.value, this.power) = (value, value == 0 ? 0 : power);

    private enum Precision
    {
        Single,
        Double,
    }

    public static ValuePower Zero => default;

    public static ValuePower operator +(ValuePower a, ValuePower b)
    {
        if (a.power == b.power)
            return Normalise(a.value + b.value, a.power, Precision.Double);
        var (high, low) = a.power > b.power ? (a, b) : (b, a);
        var gap = high.power - low.power;
        return gap >= (low.power == 0 ? Digits(low.value) : valueIndex)
            ? high
            : Normalise(high.value + (long)(low.value / Pow10(gap)), high.power, Precision.Double);
    }

    public static ValuePower operator -(ValuePower a) => new(-a.value, a.power);

    public static ValuePower operator -(ValuePower a, ValuePower b) => a + -b;

    public static ValuePower operator *(ValuePower a, ValuePower b) =>
        Normalise(a.value * b.value, a.power + b.power, Precision.Single);

    public static ValuePower operator *(ValuePower a, float f) => a.WithMantissa(a.TimesSingle(f), Precision.Single);

    public static ValuePower operator *(float f, ValuePower a) => a.WithMantissa(a.TimesSingle(f), Precision.Double);

    public static ValuePower operator *(ValuePower a, double g) => a.WithMantissa(a.value * g, Precision.Double);

    public static ValuePower operator *(double g, ValuePower a) => a * g;

    public static ValuePower operator /(ValuePower a, float f) => a * (1f / f);

    public static ValuePower operator /(ValuePower a, double g) => a * (1.0 / g);

    public static float operator /(ValuePower a, ValuePower b) =>
        (float)a.value / b.value * (float)Pow10(a.power - b.power);

    public static bool operator >=(ValuePower a, ValuePower b) => Compare(a, b) >= 0;

    public static bool operator <=(ValuePower a, ValuePower b) => Compare(a, b) <= 0;

    public static int Compare(ValuePower a, ValuePower b)
    {
        var sign = Math.Sign(a.value);
        if (sign != Math.Sign(b.value))
            return sign.CompareTo(Math.Sign(b.value));
        return a.power == b.power ? a.value.CompareTo(b.value) : sign * a.power.CompareTo(b.power);
    }

    private double TimesSingle(float f) =>
        value * f is var product && float.IsFinite(product) ? product : (double)value * f;

    // A product too large for the mantissa hands its excess digits to the power instead of saturating.
    private ValuePower WithMantissa(double mantissa, Precision precision)
    {
        if (!double.IsFinite(mantissa))
            return Zero;
        var exponent = power;
        for (; Math.Abs(mantissa) >= MantissaLimit; exponent++)
            mantissa /= 10;
        return Normalise((long)mantissa, exponent, precision);
    }

    private static ValuePower Normalise(long v, int p, Precision precision)
    {
        var excess = Digits(v) - valueIndex;
        if (excess == 0)
            return new(v, p);
        if (excess > 0)
        {
            var divisor = Pow10(excess);
            return new(precision == Precision.Single ? (long)(v / (float)divisor) : (long)(v / divisor), p + excess);
        }
        var shift = Math.Min(-excess, p);
        var factor = Pow10(shift);
        return new(precision == Precision.Single ? (long)(v * (float)factor) : (long)(v * factor), p - shift);
    }

    private static int Digits(long v)
    {
        var digits = 1;
        while ((v /= 10) != 0)
            digits++;
        return digits;
    }

    // Spelled out, so that no platform's pow function has a say in a mantissa.
    private static ReadOnlySpan<double> PowersOfTen =>
        [1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18];

    private static double Pow10(int k) => k >= 0 && k < PowersOfTen.Length ? PowersOfTen[k] : Math.Pow(10, k);
}

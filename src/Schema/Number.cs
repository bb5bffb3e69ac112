using System.Globalization;

namespace Tarnby.Protocol;

/// <summary>
/// Exact arithmetic on the <see cref="Protocol.Int64"/> message. It never fails: overflow wraps, and every result is
/// a new message.
/// </summary>
public static class Number
{
    public static long Int64(this Int64 v) => (long)v.High << 32 | v.Low;

    public static string ToStr(this Int64 v) => v.Int64().ToString(CultureInfo.InvariantCulture);

    public static Int64 NewInt64(long v) => new() { High = (int)(v >> 32), Low = (uint)v };

    public static Int64 ParseInt64(string s) => NewInt64(long.Parse(s, CultureInfo.InvariantCulture));

    public static Int64 CloneInt64(Int64 v) => NewInt64(v.Int64());

    public static Int64 Add(this Int64 self, Int64 another) => NewInt64(self.Int64() + another.Int64());

    public static Int64 Sub(this Int64 self, Int64 another) => NewInt64(self.Int64() - another.Int64());

    public static Int64 Mul(this Int64 self, Int64 another) => NewInt64(self.Int64() * another.Int64());

    /// <summary>Truncates toward zero. Dividing by 0 gives 0.</summary>
    public static Int64 Div(this Int64 self, Int64 another) =>
        another.Int64() switch
        {
            0 => NewInt64(0),
            -1 => self.Unm(), // The division itself would trap on the smallest value.
            var divisor => NewInt64(self.Int64() / divisor),
        };

    /// <summary>What <see cref="Div"/> leaves over, so it takes the sign of the dividend.</summary>
    public static Int64 Mod(this Int64 self, Int64 another) => self.Sub(self.Div(another).Mul(another));

    public static Int64 Pow(this Int64 self, Int64 another) => self.PowFloat64(another.Int64());

    public static Int64 Unm(this Int64 self) => NewInt64(-self.Int64());

    public static bool Eq(this Int64 self, Int64 another) => self.Int64() == another.Int64();

    public static bool Lt(this Int64 self, Int64 another) => self.Int64() < another.Int64();

    public static bool Le(this Int64 self, Int64 another) => self.Int64() <= another.Int64();

    public static Int64 AddFloat64(this Int64 self, double another) => self.Add(Truncate(another));

    public static Int64 SubFloat64(this Int64 self, double another) => self.Sub(Truncate(another));

    public static Int64 MulFloat64(this Int64 self, double another) => self.Mul(Truncate(another));

    public static Int64 DivFloat64(this Int64 self, double another) => self.Div(Truncate(another));

    public static Int64 ModFloat64(this Int64 self, double another) => self.Mod(Truncate(another));

    public static Int64 PowFloat64(this Int64 self, double another) => Truncate(Math.Pow(self.Int64(), another));

    public static bool EqFloat64(this Int64 self, double another) => self.Eq(Truncate(another));

    public static bool LtFloat64(this Int64 self, double another) => self.Lt(Truncate(another));

    public static bool LeFloat64(this Int64 self, double another) => self.Le(Truncate(another));

    /// <summary>Saturates, with NaN as 0, except that positive infinity gives the smallest value.</summary>
    private static Int64 Truncate(double value) =>
        NewInt64(double.IsPositiveInfinity(value) ? long.MinValue : (long)value);
}

using System.Globalization;

namespace Tarnby.Battle;

public readonly partial struct ValuePower
{
    public enum FormatType
    {
        WithUnit,
        ScientificNotation,
    }

    /// <summary>One suffix for each factor of 1,000. There is no "l", which would read as a digit.</summary>
    // csharpier-ignore
    public enum ValuePowerType { K, M, B, T, a, b, c, d, e, f, g, h, i, j, k, m, n, o, p, q, r, s, t, u, v, w, x, y, z }

    /// <summary>One suffix for each factor of 10,000.</summary>
    // csharpier-ignore
    public enum ValuePowerTypeCn
    {
        万, 亿, 兆, 兆1, 兆2, 兆3, 兆4, 兆5, 兆6, 兆7, 兆8, 兆9, 兆10, 兆11, 兆12, 兆13, 兆14, 兆15, 兆16, 兆17, 兆18, 兆19, 兆20,
    }

    public static FormatType formatType { get; set; }

    /// <summary>The decimal exponent of the leading digit.</summary>
    private int Exponent => Digits(value) + power - 1;

    private string Plain => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The debug text, such as "12345678^3".</summary>
    public override string ToString() => FormattableString.Invariant($"{value}^{power}");

    /// <summary>The short text that screens show, such as "1.23K". Digits are cut, never rounded.</summary>
    /// <param name="_break">Ignored.</param>
    public string ValuePowerToString(bool _break = false) =>
        Exponent <= 2 ? Plain
        : BattleHost.IsReviewCN() ? Chinese()
        : formatType == FormatType.ScientificNotation ? Scientific(3)
        : Grouped<ValuePowerType>(3);

    /// <summary>The long text, with six digits.</summary>
    public string ValuePowerAllToString() =>
        Exponent <= 5 ? Plain
        : BattleHost.IsReviewCN() ? Chinese()
        : Scientific(6);

    /// <summary>The long text, with six digits, in the number format that the player chose, such as "13.8361B".</summary>
    public string ValuePowerLongToString() =>
        Exponent <= 5 || BattleHost.IsReviewCN() || formatType == FormatType.ScientificNotation
            ? ValuePowerAllToString()
            : Grouped<ValuePowerType>(3, 6);

    private string Chinese() => Exponent <= 3 ? Plain : Grouped<ValuePowerTypeCn>(4);

    private string Scientific(int digits) => FormattableString.Invariant($"{Leading(digits, 1)}e{Exponent}");

    /// <param name="group">The digits that one suffix stands for.</param>
    /// <param name="digits">The digits shown; the group's own by default.</param>
    private string Grouped<TSuffix>(int group, int digits = 0)
        where TSuffix : struct, Enum
    {
        digits = digits == 0 ? group : digits;
        return Enum.GetName(typeof(TSuffix), Exponent / group - 1) is { } suffix
            ? Leading(digits, Exponent % group + 1) + suffix
            : Scientific(digits);
    }

    private string Leading(int digits, int beforePoint)
    {
        var text = Plain.TrimStart('-').PadRight(digits, '0')[..digits];
        return (value < 0 ? "-" : "") + (beforePoint < digits ? text.Insert(beforePoint, ".") : text);
    }
}

/*
 * Pins down the number types on which a battle depends: ValuePower, a mantissa with a power of
 * ten, NumberFraction, the random generator and the square ranges. Many results depend on where
 * digits are cut and in which precision a product is taken, so the expected texts hold exact
 * digits, and a change in the last one is a change of behaviour. ValuePower prints itself as
 * mantissa^power, while its display format is a static setting that Scientific switches over.
 */
namespace Tarnby.Battle.Tests;

public class NumberTests : BattleTest
{
    /// <summary>
    /// The smaller power is brought up to the larger by cutting digits: at power 3, 999 becomes 0
    /// and 1999 becomes 1. The sum is then refilled to eight digits or brought down to power 0, so
    /// 10000000^2 - 99999990^1 leaves 1^2, written 100^0.
    /// </summary>
    [Theory]
    [InlineData(50000000, 1, -50000000, 1, "0^0")]
    [InlineData(12345678, 10, 99999999, 2, "12345678^10")]
    [InlineData(12345678, 3, 999, 0, "12345678^3")]
    [InlineData(12345678, 3, 1999, 0, "12345679^3")]
    [InlineData(99999999, 0, 1, 0, "10000000^1")]
    [InlineData(10000000, 2, -99999990, 1, "100^0")]
    [InlineData(20000000, 9, -19000000, 9, "10000000^8")]
    public void AdditionKeepsEightDigits(long a, int aPower, long b, int bPower, string sum)
    {
        Assert.Equal(sum, $"{new ValuePower(a, aPower) + new ValuePower(b, bPower)}");
        // The same sum with the operands swapped and one sign turned, which covers subtraction and
        // negation.
        Assert.Equal(sum, $"{new ValuePower(b, bPower) - -new ValuePower(a, aPower)}");
    }

    /// <summary>
    /// Exactly, 99999999 * 2 would be cut to 19999999^1, but single precision rounds it up to
    /// 20000000^1. In the last case the rounding even leaves nine digits.
    /// </summary>
    [Theory]
    [InlineData(12345678, 87654321, "10821520^8")]
    [InlineData(99999999, 2, "20000000^1")]
    [InlineData(99999999, 99999999, "100000000^8")]
    public void ProductsAreNormalisedInSinglePrecision(long a, long b, string product) =>
        Assert.Equal(product, $"{new ValuePower(a) * new ValuePower(b)}");

    [Fact]
    public void EachFactorHasItsOwnPrecision()
    {
        var value = new ValuePower(87654321);
        Assert.Equal("26296296^1", $"{value * 3.0}");
        Assert.Equal("61358024^1", $"{value * 7f}");
        // The order of the operands matters. 87654321 * 7 is 613580247, which in single precision
        // becomes 613580224, hence the 22 at the end instead of 24.
        Assert.Equal("61358022^1", $"{7f * value}");
        // 2.5 is cut to 2.
        Assert.Equal("2^0", $"{new ValuePower(5) * 0.5f}");
        // Mantissas and powers are divided apart: 2.5 times 10^2.
        Assert.Equal(250f, new ValuePower(50000000, 3) / new ValuePower(20000000, 1));
    }

    [Fact]
    public void ZeroKeepsNoPowerToSwallowWhatIsAdded()
    {
        var large = new ValuePower(12345678, 20);
        // A zero that kept power 20 would count as the larger operand, and the 5 would be cut away
        // when aligned to it.
        ValuePower[] zeros = [large * 0f, large * 0.0, large * ValuePower.Zero, new(0, 20)];
        Assert.All(zeros, zero => Assert.Equal("5^0", $"{zero + new ValuePower(5)}"));
    }

    [Fact]
    public void HugeFactorsDoNotSaturate()
    {
        // The products lie beyond the range of long, and the second one beyond that of float as
        // well.
        Assert.Equal("5.00e27", Scientific(new ValuePower(50000000) * 1.0001e20));
        Assert.Equal("5.00e42", Scientific(new ValuePower(50000000) * 1.0001e35f));
    }

    [Fact]
    public void ComparisonsFollowTheNumbers()
    {
        // Among negative numbers the larger power is the smaller value: -10000000^3 comes before
        // -99999999^1.
        ValuePower[] rising =
        [
            new(-10000000, 3),
            new(-99999999, 1),
            new(-5),
            new(-3),
            new(0),
            new(7),
            new(10000000, 1),
        ];
        // Compares all pairs, each value with itself included, where both >= and <= must hold.
        foreach (var (i, a) in rising.Index())
        foreach (var (j, b) in rising.Index())
            Assert.Equal((i >= j, i <= j), (a >= b, a <= b));
    }

    /// <summary>
    /// Digits are cut, so 1999 shows as 1.99K and not 2.00K. With 12345678^93 the units have run
    /// out, and each format falls back to an exponent.
    /// </summary>
    [Theory]
    [InlineData(999, 0, "999", "999", "999", "999", "999")]
    [InlineData(1999, 0, "1.99K", "1.99e3", "1999", "1999", "1999")]
    [InlineData(-12345, 0, "-12.3K", "-1.23e4", "-1.234万", "-12345", "-12345")]
    [InlineData(12345678, 0, "12.3M", "1.23e7", "1234万", "1.23456e7", "12.3456M")]
    [InlineData(12345678, 1, "123M", "1.23e8", "1.234亿", "1.23456e8", "123.456M")]
    [InlineData(12345678, 19, "123d", "1.23e26", "123.4兆3", "1.23456e26", "123.456d")]
    [InlineData(12345678, 41, "1.23m", "1.23e48", "1.234兆9", "1.23456e48", "1.23456m")]
    [InlineData(12345678, 93, "1.23e100", "1.23e100", "1.234e100", "1.23456e100", "1.23456e100")]
    public void TextsCutDigits(
        long mantissa,
        int power,
        string unit,
        string scientific,
        string chinese,
        string full,
        string longUnit
    )
    {
        var value = new ValuePower(mantissa, power);
        // Has to come before Scientific, which changes the static format for the rest of the test.
        Assert.Equal(
            (unit, full, longUnit),
            (value.ValuePowerToString(), value.ValuePowerAllToString(), value.ValuePowerLongToString())
        );
        Assert.Equal(scientific, Scientific(value));
        // Six digits in either format.
        Assert.Equal(full, value.ValuePowerLongToString());
        // The Chinese units win over the scientific format, which is still set at this point.
        BattleHost.IsReviewCN = () => true;
        Assert.Equal(chinese, value.ValuePowerToString());
    }

    [Fact]
    public void FractionsAreNeverReduced()
    {
        NumberFraction half = new(1, 2),
            third = new(1, 3);
        Assert.Equal(
            "5/6 1/6 2/6 2/2 5/2",
            $"{half + third} {half - third} {half * (2 * third)} {half / half} {3 - half}"
        );
        // ToInt cuts towards zero, so -7/2 gives -3. A denominator of 0 gives 0 and does not
        // throw.
        Assert.Equal((-3, 0), (new NumberFraction(-7, 2).ToInt(), new NumberFraction(5, 0).ToInt()));
        Assert.True(third < half);
        // A negative denominator is reported as an error, and the comparison yields false.
        Assert.False(new NumberFraction(1, -2) < third);
        Assert.Equal(["分母为负"], Errors);
    }

    [Fact]
    public void TangentsAreCloseAllRound()
    {
        // At 90 degrees, where the tangent has no value, the result is the finite 1000/1.
        Assert.Equal(
            "1000/577 -1000/577 -577/1000 1000/1",
            string.Join(' ', new[] { 60, 120, 330, 90 }.Select(NumberFraction.Tan))
        );
        // Comparing the arc tangents measures the error as an angle. Close to 90 degrees the
        // tangents themselves are too large for a fixed tolerance.
        foreach (var angle in Enumerable.Range(0, 361).Where(angle => angle % 180 != 90))
            Assert.Equal(
                Math.Atan(Math.Tan(angle * Math.PI / 180)),
                Math.Atan(NumberFraction.Tan(angle).ToFloat()),
                0.001
            );
        // Full turns map to 360 and not to 0.
        Assert.Equal([5, 330, 360], new[] { 725, -30, -720 }.Select(LogicMath.GetRotationStandard));
    }

    [Fact]
    public void TheGeneratorGivesTheReferenceOutputs()
    {
        var seeded = new MersenneTwister(5489);
        // Ten thousand draws go far beyond the 624 words of state, so its renewal is tested many
        // times over.
        var outputs = Enumerable.Range(0, 10000).Select(_ => seeded.NextUInt32()).ToList();
        Assert.Equal((3499211612, 4123659995), (outputs[0], outputs[^1]));
        Assert.Equal(1067595299u, new MersenneTwister([0x123, 0x234, 0x345, 0x456]).NextUInt32());
    }

    [Fact]
    public void CertainDrawsTakeNothingFromTheGenerator()
    {
        var random = new MersenneTwister(12345);
        // The upper bound belongs to IntRange but not to Next, so both calls have a single
        // possible result.
        Assert.Equal(7, random.IntRange(7, 7));
        Assert.Equal(5, random.Next(5, 6));
        Assert.True(random.IsRandomDone(new(5, 3)));
        Assert.False(random.IsRandomDone(new(0, 5)));
        // These are the first five draws for this seed. Had one of the calls above used up a
        // number, they would be shifted.
        Assert.Equal([93, 32, 19, 21, 57], Enumerable.Range(0, 5).Select(_ => random.IntRange(1, 100)));
        // System.Random would return 5 for this empty range.
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(5, 5));
    }

    [Fact]
    public void RangesIncludeTheirEdgesButNotTheirCore()
    {
        var ring = new VelRect(default, 100, 50);
        // The ring reaches 100 out and leaves out a core of 50, yet its exact centre counts as
        // inside.
        Assert.All<LogicPoint>([new(100, -100), new(51, 0), default], point => Assert.True(ring.Contains(point)));
        Assert.All<LogicPoint>([new(101, 0), new(50, 50)], point => Assert.False(ring.Contains(point)));
        // An extent of 0 means no limit on that axis.
        Assert.True(new VelRect(default, 0, 100, 0, 0).Contains(new(1000000, 100)));

        // A square of half-width 10 at x = 39 ends at 49, inside the core. At 40 it touches the
        // inner edge, at 110 the outer one, and touching is enough.
        Assert.Equal(
            [false, true, true, false],
            new[] { 39, 40, 110, 111 }.Select(x => ring.Overlaps(new(new(x, 0), 10)))
        );
        Assert.True(VelRect.Everywhere.Overlaps(new(new(1000000, 0), 1)));

        var random = new MersenneTwister(1);
        var points = Enumerable.Range(0, 500).Select(_ => ring.RandomPoint(random)).ToList();
        Assert.All(points, point => Assert.InRange(Math.Max(Math.Abs(point.x), Math.Abs(point.y)), 50, 100));
        // Division by 51 sorts each coordinate into -1, 0 or 1. That makes nine cells, and the
        // ring must fill all but the middle one. Points at distance 50 are filtered out first, as
        // they would fall into that middle cell.
        Assert.Equal(8, points.Where(ring.Contains).DistinctBy(point => (point.x / 51, point.y / 51)).Count());
    }

    private static string Scientific(ValuePower value)
    {
        // The format is static and is not put back, so later texts in the same test use it too.
        ValuePower.formatType = ValuePower.FormatType.ScientificNotation;
        return value.ValuePowerToString();
    }
}

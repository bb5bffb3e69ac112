/*
 * Turns a seed into a repeatable stream of 32-bit outputs and serves the Random interface from it.
 * A constructor fills the 624-word state, then GenerateUInt32 tempers and returns one word at a
 * time, calling Regenerate once the block is used up. Integer, byte and floating-point draws go
 * through compute53BitRandom at two outputs each, while the NextUInt32 overloads take one. Every
 * draw moves the same position, so adding, dropping or reordering one changes those after it.
 */
namespace Tarnby.Battle;

/// <summary>
/// The MT19937 generator behind fights and maps. How many outputs each draw takes, and how it maps them to its
/// range, is fixed: recorded fights replay from their seed alone.
/// </summary>
public sealed class MersenneTwister : Random
{
    private const int N = 624;
    private const int M = 397;
    private const uint MatrixA = 0x9908B0DF;
    private const uint UpperMask = 0x80000000;
    private const uint LowerMask = 0x7FFFFFFF;
    private const uint TemperingMaskB = 0x9D2C5680;
    private const uint TemperingMaskC = 0xEFC60000;
    private const double FiftyThreeBitsOf1s = (1L << 53) - 1;
    private const double OnePlus53BitsOf1s = 1L << 53;
    private const double Inverse53BitsOf1s = 1 / FiftyThreeBitsOf1s;
    private const double InverseOnePlus53BitsOf1s = 1 / OnePlus53BitsOf1s;

    private readonly uint[] _mt = new uint[N];
    /// <summary>
    /// Starting at N marks the block as used up, so the first draw regenerates before it reads.
    /// </summary>
    private int _mti = N;

    public MersenneTwister()
        : this(Shared.Next()) { }

    public MersenneTwister(int seed)
    {
        _mt[0] = (uint)seed;
        for (var i = 1; i < N; i++)
            _mt[i] = Scramble(i, 1812433253) + (uint)i;
    }

    public MersenneTwister(int[] initKey)
        : this(19650218)
    {
        ArgumentNullException.ThrowIfNull(initKey);
        ArgumentOutOfRangeException.ThrowIfZero(initKey.Length);
        var i = 1;
        // Runs at least N times, so a short key is repeated and a long one is read to its end.
        for (var k = 0; k < Math.Max(N, initKey.Length); k++)
            Mix(1664525, (uint)(initKey[k % initKey.Length] + k % initKey.Length));
        for (var k = 1; k < N; k++)
            Mix(1566083941, (uint)-i);
        // A fixed non-zero word keeps the state from being all zeros, which would yield nothing
        // but zeros.
        _mt[0] = UpperMask;

        void Mix(uint multiplier, uint addend)
        {
            _mt[i] = (_mt[i] ^ Scramble(i, multiplier)) + addend;
            // Word 0 takes a copy of the last word, because Scramble reads it as the predecessor
            // of word 1.
            if (++i == N)
                (_mt[0], i) = (_mt[N - 1], 1);
        }
    }

    public uint GenerateUInt32()
    {
        if (_mti >= N)
            Regenerate();
        var y = _mt[_mti++];
        y ^= temperingShiftU(y);
        y ^= temperingShiftS(y) & TemperingMaskB;
        y ^= temperingShiftT(y) & TemperingMaskC;
        return y ^ temperingShiftL(y);
    }

    public uint NextUInt32() => GenerateUInt32();

    /// <summary>Up to and including <paramref name="maxValue"/>, which only the largest output gives.</summary>
    public uint NextUInt32(uint maxValue) => (uint)ScaledOutput(maxValue);

    /// <summary>
    /// Can return maxValue too, unlike Next(int, int).
    /// </summary>
    public uint NextUInt32(uint minValue, uint maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(maxValue, minValue);
        return (uint)(ScaledOutput(maxValue - minValue) + minValue);
    }

    public override int Next() => Next(int.MaxValue);

    /// <summary>
    /// A maxValue of 0 or 1 returns 0 without drawing; from 2 up, two outputs are spent.
    /// </summary>
    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return maxValue <= 1 ? 0 : (int)(NextDouble() * maxValue);
    }

    /// <summary>
    /// Equal bounds throw, so IntRange settles a single value before it calls this.
    /// </summary>
    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(maxValue, minValue);
        return Next(maxValue - minValue) + minValue;
    }

    public override void NextBytes(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        NextBytes(buffer.AsSpan());
    }

    public override void NextBytes(Span<byte> buffer)
    {
        foreach (ref var item in buffer)
            item = (byte)Next(256);
    }

    /// <summary>
    /// Dividing by 2^53 keeps even the largest 53-bit value below 1.
    /// </summary>
    public override double NextDouble() => compute53BitRandom(0, InverseOnePlus53BitsOf1s);

    public double NextDouble(bool includeOne) => includeOne ? compute53BitRandom(0, Inverse53BitsOf1s) : NextDouble();

    public double NextDoublePositive() => compute53BitRandom(0.5, Inverse53BitsOf1s);

    public override float NextSingle() => (float)NextDouble();

    public float NextSingle(bool includeOne) => (float)NextDouble(includeOne);

    public float NextSinglePositive() => (float)NextDoublePositive();

    protected override double Sample() => NextDouble();

    private double compute53BitRandom(double translate, double scale)
    {
        // The first output gives the upper 27 bits and the second the lower 26; 67108864 is 2^26.
        // Swapping the calls would change the results.
        var high = GenerateUInt32() >> 5;
        var low = GenerateUInt32() >> 6;
        return (high * 67108864.0 + low + translate) * scale;
    }

    /// <summary>
    /// For a width of 10 the divisor is 429496729.5, so outputs up to 429496729 truncate to 0 and
    /// only 4294967295 reaches 10.
    /// </summary>
    private double ScaledOutput(uint width) => GenerateUInt32() / ((double)uint.MaxValue / width);

    private uint Scramble(int i, uint multiplier) => (_mt[i - 1] ^ (_mt[i - 1] >> 30)) * multiplier;

    private void Regenerate()
    {
        // Works upward in place: from k = 227 on, word k + M wraps round to one already renewed in
        // this pass.
        for (var k = 0; k < N; k++)
        {
            var y = (_mt[k] & UpperMask) | (_mt[(k + 1) % N] & LowerMask);
            _mt[k] = _mt[(k + M) % N] ^ (y >> 1) ^ ((y & 1) * MatrixA);
        }
        _mti = 0;
    }

    private static uint temperingShiftU(uint y) => y >> 11;

    private static uint temperingShiftS(uint y) => y << 7;

    private static uint temperingShiftT(uint y) => y << 15;

    private static uint temperingShiftL(uint y) => y >> 18;
}

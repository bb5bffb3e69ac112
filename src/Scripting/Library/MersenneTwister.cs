/*
 * Produces 32-bit pseudo-random numbers from a block of 624 words. The index _mti decides what the
 * next draw does: below N it takes that word, at N it first regenerates the block, and at
 * NeverSeeded it first applies the default seed. Serialize and Deserialize carry the index and the
 * words, so a restored generator continues the same sequence.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Tarnby.Scripting.Lib;

/// <summary>MT19937, with a state that the scripts can keep in the player record between operations.</summary>
public sealed class MersenneTwister
{
    private const int N = 624;
    private const int M = 397;
    private const uint MatrixA = 0x9908B0DF;
    private const uint UpperMask = 0x80000000;
    private const uint LowerMask = 0x7FFFFFFF;
    private const uint NeverSeeded = N + 1;
    private const uint DefaultSeed = 5489;
    private const int StateSize = (1 + N) * sizeof(uint);

    /// <summary>
    /// Indexed by the lowest bit of y: 0 when even, MatrixA when odd.
    /// </summary>
    private static readonly uint[] _mag01 = [0, MatrixA];

    private readonly uint[] _mt = new uint[N];
    private uint _mti = NeverSeeded;

    /// <summary>Checks drawing and restoring against the known outputs for seed 10, and prints the verdict.</summary>
    public static void test()
    {
        using var table = new StreamReader(
            typeof(MersenneTwister).Assembly.GetManifestResourceStream("mt19937-seed10.txt")!
        );
        var known = table.ReadToEnd().Trim().Split().Select(word => uint.Parse(word, CultureInfo.InvariantCulture));

        var (seeded, restored) = (new MersenneTwister(), new MersenneTwister());
        seeded.Seed(10);
        restored.Deserialize(seeded.Serialize());
        Console.WriteLine(
            known.All(next => seeded.UInt32() == next && restored.UInt32() == next) ? "success" : "fatal"
        );
    }

    public void Seed(uint s)
    {
        _mt[0] = s;
        // The recurrence works modulo 2^32, so this arithmetic must stay unchecked.
        for (uint i = 1; i < N; i++)
            _mt[i] = 1812433253 * (_mt[i - 1] ^ (_mt[i - 1] >> 30)) + i;
        // Marks the block as used up, so the first draw regenerates it.
        _mti = N;
    }

    public uint UInt32()
    {
        if (_mti == NeverSeeded)
            Seed(DefaultSeed);
        if (_mti >= N)
            Regenerate();

        var y = _mt[_mti++];
        // Tempering changes only the copy in y; the stored word stays raw, since Regenerate builds
        // the next block from it.
        y ^= y >> 11;
        y ^= (y << 7) & 0x9D2C5680;
        y ^= (y << 15) & 0xEFC60000;
        return y ^ (y >> 18);
    }

    /// <summary>2,500 bytes: the index, then the state's words, all little-endian.</summary>
    public byte[] Serialize()
    {
        var bytes = new byte[StateSize];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, _mti);
        for (var i = 0; i < N; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(Word(bytes, i), _mt[i]);
        return bytes;
    }

    public void Deserialize(byte[] d)
    {
        // A short array is refused before the state changes; bytes past 2,500 are ignored.
        ArgumentOutOfRangeException.ThrowIfLessThan(d.Length, StateSize);
        _mti = BinaryPrimitives.ReadUInt32LittleEndian(d);
        for (var i = 0; i < N; i++)
            _mt[i] = BinaryPrimitives.ReadUInt32LittleEndian(Word(d, i));
    }

    private static Span<byte> Word(byte[] state, int i) => state.AsSpan((1 + i) * sizeof(uint));

    private void Regenerate()
    {
        for (var k = 0; k < N; k++)
        {
            // Works in place, so the ascending order matters: from k = 227 on, (k + M) % N reaches
            // words already renewed, starting with word 0.
            var y = (_mt[k] & UpperMask) | (_mt[(k + 1) % N] & LowerMask);
            _mt[k] = _mt[(k + M) % N] ^ (y >> 1) ^ _mag01[y & 1];
        }
        _mti = 0;
    }
}

using System.Collections.Concurrent;
using System.Numerics;

namespace Tarnby.Server;

/// <summary>
/// Arrays for large bodies, reused while they keep coming and let go once the server is idle. A new array of
/// megabytes for each upload would be collected only by the rare full collections, and the heap would grow by
/// gigabytes between them.
/// </summary>
sealed class BodyBuffers
{
    // Smaller arrays die young and cost little.
    const int Smallest = 64 << 10;

    readonly ConcurrentDictionary<int, ConcurrentStack<byte[]>> free = new();

    /// <summary>The length of the array that <see cref="Rent"/> gives for the length.</summary>
    public static int SizeFor(int length) =>
        length < Smallest
            ? length
            : (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)length), (uint)Array.MaxLength);

    /// <summary>An array of at least the length, or of exactly it when it is small.</summary>
    public byte[] Rent(int length)
    {
        var size = SizeFor(length);
        if (size < Smallest)
            return GC.AllocateUninitializedArray<byte>(size);
        return free.TryGetValue(size, out var bag) && bag.TryPop(out var kept)
            ? kept
            : GC.AllocateUninitializedArray<byte>(size);
    }

    /// <summary>Takes back an array from <see cref="Rent"/>, which nothing may use any longer.</summary>
    public void Return(byte[] array)
    {
        if (array.Length >= Smallest && BitOperations.IsPow2(array.Length))
            free.GetOrAdd(array.Length, _ => new()).Push(array);
    }

    /// <summary>The bytes of the arrays that wait to be used again.</summary>
    public long PooledBytes => free.Sum(bag => (long)bag.Key * bag.Value.Count);

    public void Clear() => free.Clear();
}

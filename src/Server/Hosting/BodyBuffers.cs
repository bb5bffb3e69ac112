using System.Collections.Concurrent;
using System.Numerics;

namespace Tarnby.Server;

/// <summary>
/// Arrays for large bodies, reused while they keep coming and let go once the server is idle. A new array of
/// megabytes for each upload would be collected only by the rare full collections, and the heap would grow by
/// gigabytes between them.
/// </summary>
/// <remarks>
/// The arrays kept take no more than the room that bodies may hold. Without that bound, a crowd whose bodies are cut
/// at every size in turn would leave an array of each size for each body that ever held one: several times the room,
/// for as long as bodies keep coming.
/// </remarks>
/// <param name="keepAtMost">The bytes of arrays kept at most.</param>
sealed class BodyBuffers(long keepAtMost)
{
    // Smaller arrays die young and cost little.
    const int Smallest = 64 << 10;

    readonly ConcurrentDictionary<int, ConcurrentStack<byte[]>> free = new();
    long pooled;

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
        if (free.TryGetValue(size, out var bag) && bag.TryPop(out var kept))
        {
            Interlocked.Add(ref pooled, -size);
            return kept;
        }
        return GC.AllocateUninitializedArray<byte>(size);
    }

    /// <summary>Takes back an array from <see cref="Rent"/>, which nothing may use any longer.</summary>
    public void Return(byte[] array)
    {
        if (array.Length < Smallest || !BitOperations.IsPow2(array.Length))
            return;
        if (Interlocked.Add(ref pooled, array.Length) > keepAtMost)
        {
            Interlocked.Add(ref pooled, -array.Length);
            return;
        }
        free.GetOrAdd(array.Length, _ => new()).Push(array);
    }

    /// <summary>The bytes of the arrays that wait to be used again.</summary>
    public long PooledBytes => Interlocked.Read(ref pooled);

    public void Clear()
    {
        foreach (var bag in free.Values)
            while (bag.TryPop(out var array))
                Interlocked.Add(ref pooled, -array.Length);
    }
}

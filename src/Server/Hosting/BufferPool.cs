using System.Buffers;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;

namespace Tarnby.Server;

/// <summary>
/// The blocks that Kestrel reads and writes the connections' bytes in, TLS records and HTTP/2 frames among them.
/// Kestrel's own pool keeps every block it was ever made to rent and lets go of a twentieth of them each ten seconds,
/// pinned where no collection can compact them: a flood that fills the buffers of a thousand connections left the
/// server hundreds of megabytes larger for many minutes. This pool keeps at most
/// <see cref="ServerLimits.MaxPooledBufferBytes"/> and leaves the rest to the collector, in ordinary arrays that the
/// trims after a flood give back.
/// </summary>
sealed class BufferPool(ServerLimits limits) : MemoryPool<byte>, IMemoryPoolFactory<byte>
{
    /// <summary>What Kestrel's own blocks hold, and so what it asks for at most.</summary>
    public const int BlockSize = 4096;

    readonly ConcurrentQueue<Block> kept = new();
    readonly int keepAtMost = (int)Math.Clamp(limits.MaxPooledBufferBytes / BlockSize, 0, int.MaxValue);
    int keptCount;
    long rented;
    long peakRented;

    public override int MaxBufferSize => BlockSize;

    /// <summary>The bytes kept to use again.</summary>
    public long KeptBytes => (long)Volatile.Read(ref keptCount) * BlockSize;

    /// <summary>The most bytes rented at once so far.</summary>
    public long PeakRentedBytes => Interlocked.Read(ref peakRented);

    // Every transport's queue and every listener asks for a pool; they share one, and so its bound.
    MemoryPool<byte> IMemoryPoolFactory<byte>.Create(MemoryPoolOptions? options) => this;

    public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
    {
        var size = Math.Max(minBufferSize, BlockSize);
        var now = Interlocked.Add(ref rented, size);
        for (var peak = PeakRentedBytes; now > peak; peak = PeakRentedBytes)
            if (Interlocked.CompareExchange(ref peakRented, now, peak) == peak)
                break;
        if (size == BlockSize && kept.TryDequeue(out var block))
        {
            Interlocked.Decrement(ref keptCount);
            return block.Lend();
        }
        return new Block(this, GC.AllocateUninitializedArray<byte>(size)).Lend();
    }

    void Return(Block block)
    {
        Interlocked.Add(ref rented, -block.Array.Length);
        if (block.Array.Length != BlockSize || Interlocked.Increment(ref keptCount) > keepAtMost)
        {
            if (block.Array.Length == BlockSize)
                Interlocked.Decrement(ref keptCount);
            return;
        }
        kept.Enqueue(block);
    }

    // Shared by every transport's queue, the pool outlives each of them and goes with the server.
    protected override void Dispose(bool disposing) { }

    sealed class Block(BufferPool pool, byte[] array) : IMemoryOwner<byte>
    {
        int lent;

        public byte[] Array => array;

        public Memory<byte> Memory => array;

        public Block Lend()
        {
            Volatile.Write(ref lent, 1);
            return this;
        }

        // A block given back twice would be lent to two owners at once.
        public void Dispose()
        {
            if (Interlocked.Exchange(ref lent, 0) == 1)
                pool.Return(this);
        }
    }
}

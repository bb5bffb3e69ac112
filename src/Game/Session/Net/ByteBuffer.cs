/*
 * Packs and unpacks socket frames over one memory stream. Reader and writer share its position, so
 * an instance serves either for writing or for reading.
 */
namespace Tarnby.Game;

/// <summary>Writes little-endian numbers and bytes into a growing buffer, or reads them from given bytes.</summary>
public sealed class ByteBuffer : IDisposable
{
    private readonly MemoryStream stream = new();
    private readonly BinaryWriter writer;
    private readonly BinaryReader reader;

    public ByteBuffer(ReadOnlySpan<byte> data = default)
    {
        stream.Write(data);
        // Rewinds after the copy, so reading starts at the first given byte.
        stream.Position = 0;
        (writer, reader) = (new(stream), new(stream));
    }

    public void WriteShort(ushort value) => writer.Write(value);

    public void WriteInt(int value) => writer.Write(value);

    public void WriteBytes(byte[] bytes) => writer.Write(bytes);

    public ushort ReadShort() => reader.ReadUInt16();

    public int ReadInt() => reader.ReadInt32();

    public byte[] ReadBytes(int count) => reader.ReadBytes(count);

    /// <summary>
    /// Returns the whole content, wherever the position stands.
    /// </summary>
    public byte[] ToBytes() => stream.ToArray();

    public void Dispose() => stream.Dispose();
}

using System.Globalization;
using Tarnby.Engine;
using Tarnby.Storage;

namespace Tarnby.Backend;

static class Cfg
{
    public const long MaxUploadSize = 402_800;
    public const string UploadUrl = "api/qx/log/upload";
    public const double UploadCDSecond = 600;
}

/// <summary>Where the diagnostic log goes.</summary>
interface IWriter : IDisposable
{
    void Write(byte[] data, int offset, int count);

    void Flush();

    /// <summary>The log's tail, which may begin in the middle of a line.</summary>
    byte[] GetUploadData();
}

sealed class InMemoryWriter(int capacity) : IWriter
{
    readonly CircularBuffer<byte> ring = new(capacity);

    public void Write(byte[] data, int offset, int count)
    {
        foreach (var value in data.AsSpan(offset, count))
            ring.PushBack(value);
    }

    public void Flush() { }

    public void Dispose() { }

    public byte[] GetUploadData() => ring.ToArray();
}

/// <summary>Appends to the file of the day on which it was created.</summary>
sealed class FileWriter : IWriter
{
    readonly FileStream file;

    public FileWriter()
    {
        var folder = OwnerOnly.Folder(Path.Combine(Stage.Platform.DataDirectory, "log")).FullName;
        var day = Time.Clock.GetLocalNow().ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        file = OwnerOnly.Open(Path.Combine(folder, day + ".log"), FileMode.OpenOrCreate, FileAccess.ReadWrite);
        file.Seek(0, SeekOrigin.End);
    }

    public void Write(byte[] data, int offset, int count) => file.Write(data, offset, count);

    public void Flush() => file.Flush();

    public void Dispose() => file.Dispose();

    public byte[] GetUploadData()
    {
        var tail = new byte[Math.Min(file.Length, Cfg.MaxUploadSize)];
        file.Seek(-tail.Length, SeekOrigin.End);
        file.ReadExactly(tail);
        return tail;
    }
}

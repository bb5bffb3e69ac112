/*
 * Runs one TCP connection at a time and reports its life to NetManager. Connect drops the old
 * connection and starts Run in the background, which resolves the host, connects and then reads
 * frames until an exception ends it. Every such end goes through OnDisconnected. Write queues
 * frames behind one another and does not block its caller.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;

namespace Tarnby.Game;

/// <summary>
/// Tells a stream that the other side ended from any other failure; it decides only how the end is
/// logged.
/// </summary>
public enum DisType
{
    Exception,
    Disconnect,
}

/// <summary>One TCP connection. A frame from the server is a length, then a gzip stream of a message's id and body.</summary>
internal sealed class SocketClient
{
    /// <summary>
    /// The size of the read buffer, not a limit on a frame.
    /// </summary>
    public const int MAX_READ = 8192;
    private const int TimeoutMs = 1000;

    private volatile TcpClient? client;

    // Each write follows the one before it, so frames never interleave.
    private Task writing = Task.CompletedTask;

    public void Connect(string host, int port)
    {
        Close();
        _ = Task.Run(() => Run(host, port));
    }

    /// <summary>
    /// The exchange lets just one caller dispose the connection. Disposing also breaks off a
    /// pending read, which ends Run.
    /// </summary>
    public void Close() => Interlocked.Exchange(ref client, null)?.Dispose();

    public void Write(byte[] frame)
    {
        // The pattern keeps its own reference, so a Close in between cannot turn it null. Without
        // a connection the frame is dropped.
        if (client is { Connected: true } open)
            writing = WriteAfter(writing, open, frame);
        else
            Log.Error("client.connected----->>false");
    }

    private static async Task WriteAfter(Task previous, TcpClient open, byte[] frame)
    {
        await previous.ConfigureAwait(false);
        try
        {
            // Failures are caught here so that the next write, which awaits this one, still runs.
            // ObjectDisposedException counts as an InvalidOperationException, so a closed
            // connection is covered.
            await open.GetStream().WriteAsync(frame).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Error("OnWrite--->>>" + e.Message);
        }
    }

    private async Task Run(string host, int port)
    {
        TcpClient? own = null;
        try
        {
            var addresses = await Dns.GetHostAddressesAsync(host);
            foreach (var address in addresses)
                Log.Info($"====={address}");
            Log.Info($"Connect {addresses[0].AddressFamily}");
            client = own = new TcpClient(addresses[0].AddressFamily)
            {
                SendTimeout = TimeoutMs,
                ReceiveTimeout = TimeoutMs,
                NoDelay = true,
            };
            await own.ConnectAsync(addresses[0], port);
            NetManager.OnConnect();
            await Receive(new BufferedStream(own.GetStream(), MAX_READ));
        }
        catch (EndOfStreamException)
        {
            OnDisconnected(own, DisType.Disconnect, "bytesRead < 1");
        }
        catch (Exception e)
        {
            OnDisconnected(own, DisType.Exception, e.Message);
        }
    }

    private static async Task Receive(Stream stream)
    {
        for (var header = new byte[sizeof(int)]; ; )
        {
            await stream.ReadExactlyAsync(header);
            // The length covers the compressed bytes only, not the header.
            var frame = new byte[BinaryPrimitives.ReadInt32LittleEndian(header)];
            await stream.ReadExactlyAsync(frame);

            using var inflated = new MemoryStream();
            using (var gzip = new GZipStream(new MemoryStream(frame), CompressionMode.Decompress))
                gzip.CopyTo(inflated);
            using var message = new ByteBuffer(inflated.ToArray());
            // Arguments are evaluated from left to right, so the id is read first. Of 12 inflated
            // bytes, 2 are the id and 10 the body.
            NetManager.DispatchProto(message.ReadShort(), message.ReadBytes((int)inflated.Length - sizeof(short)));
        }
    }

    /// <summary>
    /// The connection is null when the host lookup failed. The end is reported if the field holds
    /// this connection or nothing, as after Close.
    /// </summary>
    private void OnDisconnected(TcpClient? own, DisType reason, string text)
    {
        if (reason == DisType.Exception)
            Log.Error("OnDisconnected" + text);
        else
            Log.Info("OnDisconnected" + text);
        own?.Dispose();
        // A connection that a newer one has replaced no longer speaks for the client.
        if (Interlocked.CompareExchange(ref client, null, own) is var current && (current is null || current == own))
            NetManager.OnDisConnect();
    }
}

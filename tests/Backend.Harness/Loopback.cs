using System.Net;
using System.Net.Sockets;

namespace Tarnby.Backend.Harness;

/// <summary>Connections that come from a chosen loopback address, so that limits by address can tell callers apart.</summary>
public static class Loopback
{
    /// <summary>For <see cref="SocketsHttpHandler.ConnectCallback"/>. Refuses any server that is not on loopback.</summary>
    public static Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> ConnectFrom(
        IPAddress local
    ) =>
        async (context, cancel) =>
        {
            var remote = context.DnsEndPoint;
            if (!IPAddress.TryParse(remote.Host, out var address) || !IPAddress.IsLoopback(address))
                throw new HttpRequestException($"Only loopback is called, not {remote.Host}.");
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(new IPEndPoint(address, remote.Port), cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        };
}

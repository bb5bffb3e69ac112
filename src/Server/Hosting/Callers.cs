using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>Who a caller is, for every limit that counts by address.</summary>
static class Callers
{
    const int NetworkBytes = 8;

    /// <summary>
    /// The address that a caller's limits count by: an IPv4 address as it is, also one that came over IPv6, and of an
    /// IPv6 address its /64, because one host is given a whole /64 and may call from any address in it. No address is
    /// none.
    /// </summary>
    public static IPAddress AddressOf(IPAddress? address)
    {
        if (address is null)
            return IPAddress.None;
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address))
            return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[NetworkBytes..].Clear();
        return new IPAddress(bytes);
    }

    public static IPAddress AddressOf(EndPoint? endPoint) => AddressOf((endPoint as IPEndPoint)?.Address);

    /// <summary>The caller's address as its limits count it.</summary>
    public static IPAddress RemoteAddress(this HttpContext context) => AddressOf(context.Connection.RemoteIpAddress);

    /// <summary>
    /// What the callers that are not the server's own players keep of something that the players come first for, of
    /// <paramref name="all"/> of it: a queue's places, the connections, the pending codes. A crowd can make accounts of
    /// its own and enter them from its addresses, so the players may take from the others only while these hold more;
    /// once they hold less, they are weighed against the players as ever.
    /// </summary>
    public static int OthersShare(int all) => all / 4;
}

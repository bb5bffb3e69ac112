using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>What every endpoint needs to read a request and to answer it.</summary>
static class Exchange
{
    /// <summary>A path that starts with this and a zone's name is served like the rest of the path, in that zone.</summary>
    public const string ZonePrefix = "/zone/";

    extension(HttpRequest request)
    {
        /// <summary>The name of the zone whose base URL the request came through.</summary>
        public string Zone =>
            request.PathBase.Value is { Length: > 0 } path ? path[ZonePrefix.Length..] : ZoneNames.Default;

        /// <summary>
        /// The whole body, which has been read before the endpoint runs; Kestrel refuses with 413 one that outgrows the
        /// endpoint's limit. Its array goes back to a pool once the request is answered, so nothing may keep it.
        /// </summary>
        public Task<ArraySegment<byte>> ReadBytesAsync() =>
            Task.FromResult(request.HttpContext.Features.Get<ReceivedBody>()?.Bytes ?? ArraySegment<byte>.Empty);
    }

    public static Task SplitOffZone(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        if (request.Path.Value?.Split('/', 4) is ["", "zone", var zone, var rest] && ZoneNames.All.Contains(zone))
            (request.PathBase, request.Path) = (ZonePrefix + zone, "/" + rest);
        return next(context);
    }

    /// <summary>The host and port that the request's connection came in at, which the caller cannot choose.</summary>
    public static (string Host, int Port) ReachedAt(HttpContext context)
    {
        var local = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        var address = local.IsIPv4MappedToIPv6 ? local.MapToIPv4() : local;
        var host = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : $"{address}";
        return (host, context.Connection.LocalPort);
    }

    /// <summary>An error status with the body {code, msg}.</summary>
    public static IResult Error(int status, ServerCode code, string msg) =>
        Results.Text(JsonSerializer.SerializeToUtf8Bytes(new { code, msg }), "application/json", status);

    public static IResult Unauthorized { get; } =
        Error(StatusCodes.Status401Unauthorized, ServerCode.AuthFail, "The session token is not valid.");

    public static IResult BytesOrNotFound(byte[]? bytes) => bytes is null ? Results.NotFound() : Results.Bytes(bytes);

    /// <summary>A download's digest, in the form that clients compare.</summary>
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}

/*
 * Answers two GET routes, one with a patch's bytes and one with their MD5 as UTF-8 text; both read
 * the disk at each request, so a replaced file shows without a restart.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Tarnby.Server;

/// <summary>Serves the hot patch of an app version: the file <c>patches/VERSION.dll</c> of the data folder, if any.</summary>
sealed class Patches(string dataDirectory)
{
    public void Map(IEndpointRouteBuilder routes)
    {
        var patch = routes.MapGroup("/{app}/{zone}/{version}/patch");
        patch.MapGet("/patch.bytes", (string version) => Exchange.BytesOrNotFound(Read(version)));
        patch.MapGet("/patch.bytes.md5", (string version) => Exchange.BytesOrNotFound(ReadDigest(version)));
    }

    byte[]? ReadDigest(string version) =>
        Read(version) is { } bytes ? Encoding.UTF8.GetBytes(Exchange.Md5(bytes)) : null;

    byte[]? Read(string version)
    {
        var path = Path.Combine(dataDirectory, "patches", version + ".dll");
        // Only ASCII digits and dots pass, as in "1.2.0", so the name holds no path separator that
        // could lead out of the folder; anything else gives null, like a missing file.
        return version.All(c => char.IsAsciiDigit(c) || c == '.') && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}

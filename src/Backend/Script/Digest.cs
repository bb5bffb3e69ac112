using System.Security.Cryptography;

namespace Tarnby.Backend;

/// <summary>MD5 digests as the servers list them: 32 lowercase hexadecimal digits.</summary>
static class Digest
{
    public static string FormatMd5(byte[] digest) => Convert.ToHexStringLower(digest);

    public static string BuildMd5(byte[] bytes) => FormatMd5(MD5.HashData(bytes));

    /// <summary>Empty when the file cannot be read.</summary>
    public static string BuildFileMd5(string path) => Files.TryRead(path) is { } bytes ? BuildMd5(bytes) : "";
}

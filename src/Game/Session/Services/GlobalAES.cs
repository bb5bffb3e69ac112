using System.Security.Cryptography;
using System.Text;

namespace Tarnby.Game;

/// <summary>AES-CBC between text and Base64. A key is 16, 24 or 32 bytes of UTF-8; a failure gives null.</summary>
public static class GlobalAES
{
    /// <summary>Sixteen ASCII characters. Being fixed, it makes equal texts encrypt alike.</summary>
    public static string IV { get; set; } = "tarnby.cipher.iv";

    public static string? AESEncrypt(string plainStr, string key) =>
        WithKey(key, (aes, iv) => Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plainStr), iv)));

    /// <exception cref="FormatException">The text is not Base64.</exception>
    public static string? AESDecrypt(string encryptStr, string key)
    {
        var cipher = Convert.FromBase64String(encryptStr);
        return WithKey(key, (aes, iv) => Encoding.UTF8.GetString(aes.DecryptCbc(cipher, iv)));
    }

    private static string? WithKey(string key, Func<Aes, byte[], string> transform)
    {
        try
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(key);
            return transform(aes, Encoding.UTF8.GetBytes(IV));
        }
        catch (Exception error) when (error is CryptographicException or ArgumentException)
        {
            return null;
        }
    }
}

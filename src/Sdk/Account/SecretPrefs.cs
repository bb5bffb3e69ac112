using System.Security.Cryptography;
using Microsoft.AspNetCore.DataProtection;
using Tarnby.Storage;

namespace Tarnby.Sdk;

/// <summary>Text preferences that are encrypted at rest. The keys lie in a folder that only its owner can open.</summary>
public static class SecretPrefs
{
    private const string Mark = "protected:";

    // Some values are read every frame.
    private static readonly Dictionary<string, string> opened = [];
    private static (string Directory, IDataProtector Protector)? current;

    /// <summary>Empty when absent or when its key is lost. A value that an older version stored in the clear is read too.</summary>
    public static string Get(string key)
    {
        var stored = Prefs.GetString(key);
        if (!stored.StartsWith(Mark, StringComparison.Ordinal))
            return stored;
        if (!opened.TryGetValue(stored, out var value))
            opened[stored] = value = Open(stored[Mark.Length..], key);
        return value;
    }

    public static void Set(string key, string value) =>
        Prefs.SetString(key, value is "" ? "" : Mark + Protector().Protect(value));

    private static string Open(string sealedValue, string key)
    {
        try
        {
            return Protector().Unprotect(sealedValue);
        }
        catch (CryptographicException)
        {
            return Log.Error($"The preference {key} cannot be decrypted.", "");
        }
    }

    private static IDataProtector Protector()
    {
        var directory = Path.Combine(Stage.Platform.DataDirectory, "keys");
        if (current?.Directory != directory)
            current = (directory, CreateProvider(directory).CreateProtector("preferences"));
        return current.Value.Protector;
    }

    private static IDataProtectionProvider CreateProvider(string directory)
    {
        return DataProtectionProvider.Create(
            OwnerOnly.Folder(directory),
            keys =>
            {
                // Without a fixed name the keys would be tied to the folder that the game is installed in.
                keys.SetApplicationName(VelConfig.ModuleName);
                if (OperatingSystem.IsWindows())
                    keys.ProtectKeysWithDpapi();
            }
        );
    }
}

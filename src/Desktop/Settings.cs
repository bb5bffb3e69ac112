/*
 * Reads the SDK settings and an optional extra root certificate from a JSON file, and refuses a
 * file that the game could not run with. Load picks the file and turns the expected errors into a
 * StartupException; Read parses it, and Flaw checks rules that the types cannot express.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Tarnby.Sdk;

namespace Tarnby.Desktop;

/// <summary>The settings file: the members of <see cref="SdkSettings"/>, and "certificate".</summary>
/// <param name="Certificate">One more root to trust, for an outside server that made its own.</param>
public sealed record Settings(SdkSettings Sdk, X509Certificate2? Certificate = null)
{
    /// <summary>
    /// Strict, so that mistakes are reported: unknown members, nulls where none are allowed and
    /// enums given as numbers are all errors.
    /// </summary>
    private static readonly JsonSerializerOptions Format = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    /// <summary>From the named file, or else from "settings.json" in the data folder if there is one.</summary>
    internal static Settings Load(Options options)
    {
        var file = options.SettingsFile ?? Path.Combine(options.DataDirectory, "settings.json");
        // Only the default file may be missing. A file that the user named must exist, or reading
        // it fails below.
        if (options.SettingsFile is null && !File.Exists(file))
            return new(new SdkSettings());
        try
        {
            return Read(file);
        }
        catch (Exception e)
            when (e
                    is IOException
                        or UnauthorizedAccessException
                        or JsonException
                        or ArgumentException
                        or CryptographicException
            )
        {
            throw new StartupException($"cannot use the settings in {file}: {e.Message}");
        }
    }

    private static Settings Read(string file)
    {
        var lenient = new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        var json =
            JsonNode.Parse(File.ReadAllText(file), documentOptions: lenient) as JsonObject
            ?? throw new JsonException("The file must hold one object.");
        var certificate = json.Text("certificate");
        // SdkSettings has no such member, and Format would reject the file for it.
        json.Remove("certificate");

        var sdk = json.Deserialize<SdkSettings>(Format)!;
        if (Flaw(sdk) is { } flaw)
            throw new JsonException(flaw);
        // A relative certificate path counts from the settings file's folder, not from the working
        // directory. An absolute one is used as it is.
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        return new(
            sdk,
            certificate == "" ? null : X509CertificateLoader.LoadCertificateFromFile(Path.Combine(folder, certificate))
        );
    }

    /// <summary>
    /// Returns the first broken rule as a message, or null if the settings hold.
    /// </summary>
    private static string? Flaw(SdkSettings sdk)
    {
        // "1.2" passes and "1.2.3" does not. The invariant culture makes the point the decimal
        // sign on every machine.
        if (!float.TryParse(sdk.AppVersion, CultureInfo.InvariantCulture, out _))
            return "appVersion must be one decimal number.";
        // Without servers neither the zone nor the hosts are checked.
        if (sdk.Servers.Count == 0)
            return null;
        if (!sdk.Servers.ContainsKey(sdk.Zone))
            return $"servers has no entry for the zone {sdk.Zone}.";
        // A missing mirror is replaced by the main address, so it is optional. A zone that is null
        // gives null addresses, which fail the test below.
        string?[] bases =
        [
            sdk.WebHost,
            sdk.ConfigHost,
            sdk.DownloadHost,
            .. sdk.Servers.Values.SelectMany(zone => new[] { zone?.Main, zone?.Mirror ?? zone?.Main }),
        ];
        return bases.All(url =>
            Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == "https" && url.EndsWith('/')
        )
            ? null
            : "webHost, configHost, downloadHost and the servers must be https addresses that end with \"/\".";
    }
}

/*
 * Keeps a self-signed certificate and its key in one directory and reuses them from start to
 * start. LoadOrCreate reads the stored file, and when it is missing, unreadable or no longer suits
 * the clock or the listening addresses, stores a new one from Create. A replacement has a new key
 * and name, so clients that trusted the old one need the new public file.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>The server's self-signed certificate: made at the first start, then trusted by clients as an extra root.</summary>
static class ServerCertificate
{
    /// <summary>The certificate without its key, to hand to other devices.</summary>
    public const string PublicFile = "server.crt";

    const string KeyFile = "server.pfx";

    public static X509Certificate2 LoadOrCreate(string directory, IPAddress listenAddress)
    {
        var path = Path.Combine(directory, KeyFile);
        OwnerOnly.Close(path);
        var addresses = AddressesOf(listenAddress);
        var certificate = Load(path);
        // An address gained since the certificate was made forces a new one; an address lost does
        // not, since extra names do no harm.
        if (certificate is null || !Suits(certificate, addresses))
        {
            certificate?.Dispose();
            OwnerOnly.Write(path, Create(addresses));
            certificate = X509CertificateLoader.LoadPkcs12FromFile(path, null);
        }
        // Written on each call, so the public file matches the certificate in use even if it was
        // deleted or is out of date.
        KeptFile.Write(Path.Combine(directory, PublicFile), certificate.ExportCertificatePem());
        return certificate;
    }

    public static bool IsWildcard(IPAddress address) =>
        address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any);

    /// <summary>
    /// Clients cannot connect to a wildcard by name, so it is expanded to the IPv4 addresses of the
    /// machine's adapters, for the IPv6 wildcard too.
    /// </summary>
    static IPAddress[] AddressesOf(IPAddress listenAddress) =>
        IsWildcard(listenAddress)
            ?
            [
                .. NetworkInterface
                    .GetAllNetworkInterfaces()
                    .SelectMany(adapter => adapter.GetIPProperties().UnicastAddresses)
                    .Select(unicast => unicast.Address)
                    .Where(address => address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork),
            ]
            : [listenAddress];

    static X509Certificate2? Load(string path)
    {
        try
        {
            return File.Exists(path) ? X509CertificateLoader.LoadPkcs12FromFile(path, null) : null;
        }
        catch (CryptographicException)
        {
            // A damaged file counts as a missing one and gets replaced; input and output errors
            // still reach the caller.
            return null;
        }
    }

    // TLS judges validity by the machine's clock, whatever clock the game runs on.
    static bool Suits(X509Certificate2 certificate, IPAddress[] addresses) =>
        certificate.NotBefore < DateTime.Now
        && certificate.NotAfter > DateTime.Now.AddDays(30)
        && addresses.All(address => certificate.MatchesHostname(address.ToString()));

    static byte[] Create(IPAddress[] addresses)
    {
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        // The union drops duplicates, as loopback is usually among a wildcard's addresses already.
        foreach (var address in addresses.Union([IPAddress.Loopback]))
            names.AddIpAddress(address);

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // A client that trusts several servers finds a root by its name, so no two may share one.
        var name = $"CN=Tarnby local server {RandomNumberGenerator.GetHexString(8)}";
        var request = new CertificateRequest(name, key, HashAlgorithmName.SHA256);
        var serverAuthentication = new Oid("1.3.6.1.5.5.7.3.1");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([serverAuthentication], critical: false));
        var now = DateTimeOffset.UtcNow;
        // Starting 30 days back allows for clients whose clocks run behind. Suits wants over 30
        // days left, so a start from about day 760 on (790 - 30) makes a new one.
        using var certificate = request.CreateSelfSigned(now.AddDays(-30), now.AddDays(790));
        return certificate.Export(X509ContentType.Pkcs12);
    }
}

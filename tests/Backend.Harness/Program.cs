using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using Tarnby.Backend.Harness;
using Tarnby.Engine;

// Plays until it is killed, and prints the number of each operation that has completed.
if (args is not [var dataDirectory, var certificate, var url, var uid, var pid, var token])
    return 2;

Http.TrustRoot(X509CertificateLoader.LoadCertificateFromFile(certificate));
var invariant = CultureInfo.InvariantCulture;
var account = new Account(url, uint.Parse(uid, invariant), uint.Parse(pid, invariant), token);
using var device = new Device(dataDirectory, new DrivenClock(DateTimeOffset.UtcNow), account);
device.Start();
for (var seqId = device.Stored.SeqId + 2; ; seqId += 2)
{
    device.DigRoom();
    Console.WriteLine(seqId);
}

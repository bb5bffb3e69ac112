using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using Tarnby.Backend;
using Tarnby.Backend.Harness;
using Tarnby.Engine;
using Tarnby.Server;

// A device to be killed. It plays until it dies ("play"), or does so with the server in its own process as the desktop
// program runs it ("host"), or uploads everything and ends ("sync"). It keeps a journal on its standard output, one
// line for each thing that has happened:
//   stored SEQ HASH | stored none   what the data folder held at the start, before anything ran
//   login SEQ HASH                  logged in; the repair operation has completed
//   done SEQ HASH                   an operation whose answer has reached its caller
//   check                           a background check for new rules begins
//   rules VERSION                   new rules are installed and running
//   synced SEQ HASH                 everything is uploaded
// SEQ and HASH are those of the stored player.
if (
    args
    is not [
        var mode
        and ("play" or "host" or "sync"),
        var dataDirectory,
        var serverDirectory,
        var rulesDirectory,
        var url,
        var uid,
        var pid,
        var token,
    ]
)
    return 2;

// Only a kill ends a host, so its server is never stopped.
if (mode == "host")
    Task.Run(() => LocalServer.StartAsync(new(serverDirectory) { RulesDirectory = rulesDirectory })).Wait();
Http.TrustRoot(X509CertificateLoader.LoadCertificateFromFile(Path.Combine(serverDirectory, "server.crt")));
var invariant = CultureInfo.InvariantCulture;
var account = new Account(url, uint.Parse(uid, invariant), uint.Parse(pid, invariant), token);
using var device = new Device(dataDirectory, new DrivenClock(DateTimeOffset.UtcNow), account);
Console.WriteLine($"stored {device.Fingerprint() ?? "none"}");
device.Start();
Console.WriteLine($"login {device.Fingerprint()}");
if (mode == "sync")
{
    device.Sync();
    Console.WriteLine($"synced {device.Fingerprint()}");
    return 0;
}

var updates = UpdateHolder.Instance;
var rebuild = updates.BackgroundUpgradeSuccessHandler;
updates.BackgroundUpgradeSuccessHandler = () =>
{
    rebuild?.Invoke();
    Console.WriteLine($"rules {ScriptManager.GetLocalLuaVersion()}");
};
for (var room = 1; ; room++)
{
    if (room % 8 == 0)
    {
        Console.WriteLine("check");
        updates.StartUpdateCheck(isInit: false);
    }
    device.DigRoom(() => Console.WriteLine($"done {device.Fingerprint()}"));
}

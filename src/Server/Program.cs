/*
 * Runs the server from the command line until SIGINT or SIGTERM. Flags override the default
 * options, the rules folder is checked, and only then does the server start. Exit code 2 means bad
 * arguments or rules, 1 a failed start, 0 a stop by signal.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Tarnby.Server;

const string Usage = "Usage: server [--data FOLDER] [--listen ADDRESS] [--port NUMBER] [--rules FOLDER]";

var appData = Environment.GetFolderPath(
    Environment.SpecialFolder.LocalApplicationData,
    Environment.SpecialFolderOption.Create
);
var options = new ServerOptions(Path.Combine(appData, "Tarnby", "server"));
// A flag left without a value makes a chunk of one, which matches no pattern and so prints the
// usage, as does --port 65536. When a flag is repeated, the last one wins.
foreach (var pair in args.Chunk(2))
{
    options = pair switch
    {
        ["--data", var folder] => options with { DataDirectory = folder },
        ["--rules", var folder] => options with { RulesDirectory = folder },
        ["--listen", var text] when IPAddress.TryParse(text, out var address) => options with { Address = address },
        ["--port", var text] when ushort.TryParse(text, CultureInfo.InvariantCulture, out var port) => options with
        {
            Port = port,
        },
        _ => null,
    };
    if (options is null)
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

// The repository's rules folder lacks the module that the build derives from the client's tables, and rules without it
// fail on every device.
if (!File.Exists(Path.Combine(options.RulesDirectory, "shared.lua")))
{
    Console.Error.WriteLine(
        $"The rules in {Path.GetFullPath(options.RulesDirectory)} lack shared.lua, which the build makes. "
            + $"Give --rules the built rules instead, such as {Path.Combine(AppContext.BaseDirectory, "rules")}."
    );
    return 2;
}

// Continues asynchronously, so that the server's disposal does not run inside the signal handler.
var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
// Registered before the start, so a signal that comes meanwhile is remembered and ends the wait at
// once.
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
try
{
    await using var server = await LocalServer.StartAsync(options);
    Console.WriteLine($"Listening on {server.Url}");
    Console.WriteLine(
        $"Clients must trust {Path.GetFullPath(ServerCertificate.PublicFile, Path.GetFullPath(options.DataDirectory))}"
    );
    await stopped.Task;
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine($"The server cannot start: {e.Message}");
    return 1;
}

void Stop(PosixSignalContext signal)
{
    // Without this the process would end by default, before the server is disposed. A second
    // signal changes nothing.
    signal.Cancel = true;
    stopped.TrySetResult();
}

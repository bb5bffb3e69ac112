using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography.X509Certificates;

namespace Tarnby.Benchmarks;

/// <summary>
/// The built server run alone, as the README tells a player to, on a fresh data folder and a free loopback port.
/// Disposing kills it and deletes the folder.
/// </summary>
internal sealed class LoneServer : IDisposable
{
    private const int KeptErrorLines = 20;

    private readonly Process? process;
    private readonly Queue<string> errors = new();
    private readonly PosixSignalRegistration[] signals = [];

    private LoneServer(string dataDirectory, Process process)
    {
        DataDirectory = dataDirectory;
        this.process = process;
        process.ErrorDataReceived += (_, line) => Keep(line.Data);
        process.BeginErrorReadLine();
        // Ended from outside, the benchmark takes its server along.
        PosixSignal[] endings = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT];
        signals = [.. endings.Select(signal => PosixSignalRegistration.Create(signal, _ => Abandon()))];
    }

    private LoneServer(string dataDirectory, Uri root)
    {
        DataDirectory = dataDirectory;
        Root = root;
        Certificate = ReadCertificate();
    }

    /// <summary>
    /// The server that another process of the benchmark started, to attack it from a process of its own. This side
    /// neither stops it nor deletes its folder, and cannot read its memory or its log.
    /// </summary>
    public static LoneServer Attach(Uri root, string dataDirectory) => new(dataDirectory, root);

    public string DataDirectory { get; }

    /// <summary>The root that the server says it listens on, ending with "/".</summary>
    public Uri Root { get; private set; } = null!;

    /// <summary>The server's own certificate, which its clients trust as an extra root.</summary>
    public X509Certificate2 Certificate { get; private set; } = null!;

    /// <summary>The base of a zone's web API, as the client's settings name it for this server.</summary>
    public Uri ZoneBase(string zone) => new(Root, $"zone/{zone}/");

    /// <summary>The server process's resident memory once it listened.</summary>
    public double StartMegabytes { get; private set; }

    /// <summary>The server process's resident memory now.</summary>
    public double ResidentMegabytes
    {
        get
        {
            foreach (var line in File.ReadLines($"/proc/{Started.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(
                            line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1],
                            CultureInfo.InvariantCulture
                        ) / 1024;
            throw new InvalidOperationException("The server's status has no resident size.");
        }
    }

    /// <summary>Starts the server and returns once it listens.</summary>
    /// <param name="rules">The folder of rules that it publishes, when not the game's own.</param>
    /// <param name="data">The data folder to take over, when not a fresh one.</param>
    public static LoneServer Start(IPAddress address, TimeSpan within, string? rules = null, string? data = null)
    {
        var folder = data ?? Directory.CreateTempSubdirectory("tarnby-siege-").FullName;
        var start = new ProcessStartInfo(
            "dotnet",
            [
                Built.Beside("Server", "Tarnby.Server.dll"),
                "--data",
                folder,
                "--listen",
                address.ToString(),
                "--port",
                FreePort(address).ToString(CultureInfo.InvariantCulture),
                .. rules is null ? [] : (string[])["--rules", rules],
            ]
        )
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        LoneServer? server = null;
        try
        {
            server = new LoneServer(folder, Process.Start(start)!);
            server.AwaitListening(within);
            return server;
        }
        catch
        {
            if (server is null)
                Directory.Delete(folder, recursive: true);
            server?.Dispose();
            throw;
        }
    }

    /// <summary>Stops the server where it stands, as a hung one does, or lets it go on.</summary>
    public void Hang(bool hung) => Signal(hung ? "STOP" : "CONT");

    public void Dispose()
    {
        foreach (var signal in signals)
            signal.Dispose();
        if (process is null)
        {
            Certificate.Dispose();
            return;
        }
        try
        {
            Kill();
            process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        finally
        {
            process.Dispose();
            Certificate?.Dispose();
            Directory.Delete(DataDirectory, recursive: true);
        }
    }

    private void Signal(string name)
    {
        using var tool = Process.Start("kill", ["-s", name, Started.Id.ToString(CultureInfo.InvariantCulture)]);
        tool.WaitForExit();
    }

    private Process Started =>
        process ?? throw new InvalidOperationException("This side only attached to a server started elsewhere.");

    private void Kill()
    {
        if (!Started.HasExited)
            Started.Kill(entireProcessTree: true);
    }

    // The benchmark ends before any of its cleanup runs.
    private void Abandon()
    {
        Kill();
        if (Started.WaitForExit(TimeSpan.FromSeconds(5)))
            Directory.Delete(DataDirectory, recursive: true);
    }

    private void AwaitListening(TimeSpan within)
    {
        const string Listening = "Listening on ";
        using var patience = new CancellationTokenSource(within);
        try
        {
            while (Started.StandardOutput.ReadLineAsync(patience.Token).AsTask().Result is { } line)
                if (line.StartsWith(Listening, StringComparison.Ordinal))
                {
                    Root = new Uri(line[Listening.Length..]);
                    Certificate = ReadCertificate();
                    StartMegabytes = ResidentMegabytes;
                    // Whatever else it prints must not fill the pipe and stall it.
                    _ = Started.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                    return;
                }
        }
        catch (AggregateException e) when (e.InnerException is OperationCanceledException)
        {
            throw new TimeoutException($"The server did not listen within {within.TotalSeconds} s.\n{Errors}");
        }
        throw new InvalidOperationException($"The server ended before it listened.\n{Errors}");
    }

    private X509Certificate2 ReadCertificate() =>
        X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(DataDirectory, "server.crt")));

    private string Errors
    {
        get
        {
            lock (errors)
                return string.Join('\n', errors);
        }
    }

    private long loggedBytes;

    /// <summary>What the server has written to its error output so far.</summary>
    public long LoggedBytes => Interlocked.Read(ref loggedBytes);

    private void Keep(string? line)
    {
        if (line is null)
            return;
        Interlocked.Add(ref loggedBytes, System.Text.Encoding.UTF8.GetByteCount(line) + 1);
        lock (errors)
        {
            errors.Enqueue(line);
            if (errors.Count > KeptErrorLines)
                errors.Dequeue();
        }
    }

    private static int FreePort(IPAddress address)
    {
        using var probe = new TcpListener(address, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

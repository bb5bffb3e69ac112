using System.Diagnostics;
using System.Security.Cryptography;
using Google.Protobuf;

namespace Tarnby.Backend.Harness;

/// <summary>
/// Plays on a device in a process of its own and kills it at seeded random moments: while it starts, while it plays and
/// uploads, and while it installs rules that the server has just published. The server lives in this process, as a
/// real one would, and is stopped while some launches run; for others it runs in the device's process, as the desktop
/// program has it, and dies with it. Each launch reports what the one before left behind, and so what the kill took.
/// </summary>
public sealed class Kills
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    readonly World world;
    readonly Random random;
    Fingerprint? completed;

    public Kills(World world, int seed) => (this.world, random) = (world, new(seed));

    /// <summary>Completed operations that a later launch did not find.</summary>
    public int Lost { get; private set; }

    /// <summary>Kills that fell between the start of a check for new rules and the new rules running.</summary>
    public int DuringUpdates { get; private set; }

    /// <summary>What went wrong, one line a fault.</summary>
    public List<string> Faults { get; } = [];

    /// <summary>
    /// Kills in turn: with the server up, with it down, while new rules arrive, and with the server in the device's
    /// process, so that both die together.
    /// </summary>
    public void Run(int kills)
    {
        for (var kill = 1; kill <= kills; kill++)
        {
            switch (kill % 4)
            {
                case 1:
                    KillWhilePlaying("play");
                    break;
                case 2:
                    WithoutServer(() => KillWhilePlaying("play"));
                    break;
                case 3:
                    KillDuringUpdate(kill);
                    break;
                default:
                    WithoutServer(() => KillWhilePlaying("host"));
                    break;
            }
        }
    }

    /// <summary>Launches the device once more, lets it upload everything and compares the server's player with its own.</summary>
    public void SyncAndCompare()
    {
        using var device = new Launch(this, "sync");
        var synced = device.Until("synced");
        var server = world.Server.Players.Find(world.Account.Pid);
        if (
            synced is null
            || server is null
            || synced.Hash != Convert.ToHexString(SHA256.HashData(server.ToByteArray()))
        )
            Faults.Add($"The server ended with another player: {synced} on the device, {server?.SeqId} there.");
    }

    /// <summary>Kills the device while it starts (and starts its server) or while it plays.</summary>
    void KillWhilePlaying(string mode)
    {
        using var device = new Launch(this, mode);
        var operations = random.Next(-10, 60);
        for (var operation = 0; operation <= operations && device.Until("done") is not null; operation++) { }
        device.Kill(TimeSpan.FromMilliseconds(random.Next(operations < 0 ? 2000 : 5)));
    }

    void WithoutServer(Action run)
    {
        world.StopServer();
        try
        {
            run();
        }
        finally
        {
            world.StartServer();
        }
    }

    void KillDuringUpdate(int kill)
    {
        using var device = new Launch(this, "play");
        device.Until("login");
        world.ChangeRules($"release {kill}");
        device.Until("check");
        device.Kill(TimeSpan.FromMilliseconds(random.Next(70)));
        if (!device.RulesInstalled)
            DuringUpdates++;
    }

    void Found(Fingerprint? stored)
    {
        if (completed is not { } last || stored?.SeqId > last.SeqId)
            return;
        if (stored is null)
            Lose((int)last.SeqId, "The stored player is gone.");
        else if (stored.SeqId < last.SeqId)
            Lose((int)(last.SeqId - stored.SeqId), $"Operations {stored.SeqId + 1} to {last.SeqId} are gone.");
        else if (stored.Hash != last.Hash)
            Lose(1, $"Operation {last.SeqId} was stored otherwise than it completed.");
    }

    void LoggedIn(Fingerprint? stored, Fingerprint login)
    {
        if (stored is not null && login.SeqId != stored.SeqId + 1)
            Lose(
                (int)Math.Max(0, (long)stored.SeqId + 1 - login.SeqId),
                $"The login went from {stored.SeqId} to {login.SeqId}."
            );
        completed = login;
    }

    void Lose(int count, string fault)
    {
        Lost += count;
        Faults.Add(fault);
    }

    sealed record Fingerprint(uint SeqId, string Hash)
    {
        public static Fingerprint? Parse(string[] words) =>
            words is [_, var seqId, var hash]
                ? new(uint.Parse(seqId, System.Globalization.CultureInfo.InvariantCulture), hash)
                : null;
    }

    /// <summary>One run of the device program, read line by line as its journal arrives.</summary>
    sealed class Launch : IDisposable
    {
        readonly Kills kills;
        readonly Process process;
        readonly List<string> errors = [];
        Fingerprint? stored;
        bool killed;

        public Launch(Kills owner, string mode)
        {
            kills = owner;
            var account = owner.world.Account;
            var start = new ProcessStartInfo(
                Path.Combine(AppContext.BaseDirectory, "Tarnby.Backend.Harness"),
                [
                    mode,
                    Path.Combine(owner.world.Root, "phone"),
                    owner.world.ServerDirectory,
                    owner.world.RulesDirectory,
                    account.Url,
                    $"{account.Uid}",
                    $"{account.Pid}",
                    account.Token,
                ]
            )
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            process = Process.Start(start)!;
            process.ErrorDataReceived += (_, line) =>
            {
                lock (errors)
                    if (line.Data is { } text)
                        errors.Add(text);
            };
            process.BeginErrorReadLine();
        }

        /// <summary>Whether new rules have been installed and are running.</summary>
        public bool RulesInstalled { get; private set; }

        /// <summary>Reads the journal up to the next line of this kind; null when the program ended first.</summary>
        public Fingerprint? Until(string kind)
        {
            while (Read() is { } line)
                if (line[0] == kind)
                    return Fingerprint.Parse(line);
            return null;
        }

        /// <summary>Kills the program after a pause, and reads what it wrote until then.</summary>
        public void Kill(TimeSpan after)
        {
            Thread.Sleep(after);
            if (!process.HasExited)
            {
                killed = true;
                process.Kill();
            }
            while (Read() is not null) { }
            process.WaitForExit();
        }

        public void Dispose()
        {
            if (!killed && !process.WaitForExit(Patience))
                Kill(TimeSpan.Zero);
            if (!killed && process.ExitCode != 0)
                lock (errors)
                    kills.Faults.Add(
                        $"The device ended with {process.ExitCode}: {string.Join('\n', errors.TakeLast(20))}"
                    );
            process.Dispose();
        }

        string[]? Read()
        {
            var reading = process.StandardOutput.ReadLineAsync();
            if (!reading.Wait(Patience))
            {
                kills.Faults.Add($"The device said nothing for {Patience.TotalSeconds} s.");
                killed = true;
                process.Kill();
            }
            // Once the program has ended, the rest of its journal is there to read.
            if (reading.Result?.Split(' ') is not { } line)
                return null;
            Take(line);
            return line;
        }

        void Take(string[] line)
        {
            switch (line[0])
            {
                case "stored":
                    stored = Fingerprint.Parse(line);
                    kills.Found(stored);
                    break;
                case "login":
                    kills.LoggedIn(stored, Fingerprint.Parse(line)!);
                    break;
                case "done":
                    kills.completed = Fingerprint.Parse(line) ?? kills.completed;
                    break;
                case "rules":
                    RulesInstalled = true;
                    break;
            }
        }
    }
}

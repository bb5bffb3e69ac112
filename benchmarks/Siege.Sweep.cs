using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Tarnby.Protocol;
using Tarnby.Sdk;
using Tarnby.Server;

namespace Tarnby.Benchmarks;

/// <summary>
/// Each attack on the server alone, run from more and more addresses of this machine while an honest device and an
/// account's owner go about their business from an address of their own. The figures are the worst the device and the
/// owner met at each count, so that the count where an attack starts to hurt can be read off.
/// </summary>
internal static partial class Siege
{
    /// <summary>One attack of the sweep: runs from the given loopback addresses until stopped.</summary>
    /// <param name="PreparesFirst">
    /// Whether it makes what it needs before it attacks (accounts, say) and calls <see cref="Prepared"/> once it has:
    /// the device is measured only then.
    /// </param>
    private sealed record SweepAttack(
        string Name,
        string Rate,
        Func<LoneServer, IReadOnlyList<IPAddress>, CancellationToken, Task> Run,
        bool PreparesFirst = false
    );

    private static readonly TaskCompletionSource SweepReady = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Tells the sweep that the attack has made what it needs and attacks from now on.</summary>
    private static void Prepared() => SweepReady.TrySetResult();

    // The longest that an attack may take to make what it needs.
    private static readonly TimeSpan SweepPreparation = TimeSpan.FromMinutes(3);

    private static readonly int[] SweepCounts = [1, 4, 16, 64, 256, 1024];

    // Long enough for an attack to fill whatever it fills before the device is measured beside it.
    private static readonly TimeSpan SweepWarmUp = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan SweepProbing = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan SweepRecovery = TimeSpan.FromSeconds(60);

    private static readonly Limit SweepHonestMs = new("siege_<attack>_<count>_login_ms", 2000);
    private static readonly Limit SweepOwnerFailures = new("siege_<attack>_<count>_owner", 0);
    private static readonly Limit SweepRssBackMb = new("siege_<attack>_<count>_rss_back_mb", 100);

    /// <summary>The owner of the account in the run under way, for the attacks that aim at it.</summary>
    private static Owner SweepOwner { get; set; } = new("", "");

    private static SweepAttack[] SweepAttacks =>
        [.. ConnectionAttacks, .. PipelineAttacks, .. BodyAttacks, .. LoginAttacks, .. StoreAttacks];

    /// <summary>
    /// The sweep on its own, or only the attacks named, each at every count or at those given after it, as in
    /// "keep_alive@256,1024".
    /// </summary>
    public static void Sweep(IReadOnlyCollection<string> names)
    {
        var chosen = names.Count == 0 ? SweepAttacks.Select(attack => (attack, SweepCounts)).ToList() : [];
        foreach (var name in names)
        {
            var parts = name.Split('@');
            var attack =
                SweepAttacks.FirstOrDefault(attack => attack.Name == parts[0])
                ?? throw new ArgumentException(
                    $"No attack is called {parts[0]}. There are: "
                        + string.Join(", ", SweepAttacks.Select(attack => attack.Name))
                );
            chosen.Add((attack, parts is [_, var counts] ? [.. counts.Split(',').Select(int.Parse)] : SweepCounts));
        }
        var missed = SweepMisses(chosen);
        foreach (var line in missed)
            Console.Error.WriteLine(line);
        if (missed.Count > 0)
            throw new InvalidOperationException($"The server missed {missed.Count} of its limits in the sweep.");
    }

    /// <summary>The device and the owner with no attack, then beside every attack at each of its counts.</summary>
    private static List<string> SweepMisses(IEnumerable<(SweepAttack Attack, int[] Counts)> attacks)
    {
        var missed = SweepOnceAsync(null, 0).GetAwaiter().GetResult();
        foreach (var (attack, counts) in attacks)
        foreach (var count in counts)
            missed.AddRange(SweepOnceAsync(attack, count).GetAwaiter().GetResult());
        return missed;
    }

    /// <summary>The i-th attacking address: none of them is the device's or the owner's.</summary>
    private static IPAddress SweepAddress(int index) => Loopback(16 + index / 250, 1 + index % 250);

    private static async Task<List<string>> SweepOnceAsync(SweepAttack? attack, int count)
    {
        using var server = LoneServer.Start(Listen, TimeSpan.FromSeconds(60));
        using var device = new WebCaller(server, Device, connections: 2);
        await device.GetAsync(ServerInfo);
        SweepOwner = await OpenAccountAsync(server, device);
        using var player = await GamePlayerAsync(server, Device);
        var neighbours = await NeighboursAsync(server);

        // Where it started: after the device's and the owner's first calls, whose code is loaded by then.
        var residentBefore = server.ResidentMegabytes;
        var loggedBefore = server.LoggedBytes;
        var droppedBefore = ListenDrops();
        using var attacker = attack is null ? null : AttackerProcess.Start(server, attack.Name, count);
        if (attacker is not null && !await attacker.ReadyAsync(SweepPreparation))
            Console.Error.WriteLine($"siege: the attack {attack!.Name} was not ready within its preparation");
        // A device that connects anew for each call does so from the attack's first moment, when its crowd is fresh.
        using var probed = new CancellationTokenSource();
        var reconnecting = ReconnectingAsync(server, probed.Token);
        await Task.Delay(SweepWarmUp);

        var (login, upload) = await ProbeHonestAsync(neighbours, player);
        foreach (var (caller, _) in neighbours)
            caller.Dispose();
        var newcomer = await NewcomersAsync(server);
        var owner = await OwnerGetsInAsync(server, device);
        await probed.CancelAsync();
        var reconnected = await reconnecting;
        var dropped = ListenDrops() - droppedBefore;

        if (attacker is not null && !await attacker.StopAsync(WebCaller.Patience * 3))
            Console.Error.WriteLine($"siege: the attack {attack!.Name} did not stop within its patience");
        var rssBack = await MemoryBackAsync(server, residentBefore);

        var name = attack is null ? "siege_quiet_0" : $"siege_{attack.Name}_{count}";
        Console.Error.WriteLine(
            attack is null
                ? "siege: no attack"
                : $"siege: {attack.Name} from {count} addresses, each at {attack.Rate}; "
                    + $"the server logged {(server.LoggedBytes - loggedBefore) / 1024.0:0.#} KB meanwhile"
        );
        Figure.Print($"{name}_login_ms", login);
        Figure.Print($"{name}_upload_ms", upload);
        Figure.Print($"{name}_newcomer_ms", newcomer);
        Figure.Print($"{name}_reconnecting_ms", reconnected);
        Figure.Print($"{name}_listen_drops", dropped);
        Figure.Print($"{name}_owner_signup", owner.SignedUp ? 1 : 0);
        Figure.Print($"{name}_owner_reset", owner.Reset ? 1 : 0);
        Figure.Print($"{name}_owner_login", owner.LoggedIn ? 1 : 0);
        Figure.Print($"{name}_owner_ms", owner.SlowestMs);
        Figure.Print($"{name}_rss_back_mb", rssBack);

        var missed = new List<string>();
        void Check(Limit limit, string figure, double value)
        {
            if (value > limit.AtMost)
                missed.Add($"{figure} is {value:0.###}, above its limit of {limit.AtMost}.");
        }
        Check(SweepHonestMs, $"{name}_login_ms", login);
        Check(SweepHonestMs, $"{name}_upload_ms", upload);
        Check(SweepHonestMs, $"{name}_newcomer_ms", newcomer);
        Check(SweepHonestMs, $"{name}_reconnecting_ms", reconnected);
        Check(SweepOwnerFailures, $"{name}_owner ({owner})", owner.Failures);
        Check(SweepHonestMs, $"{name}_owner_ms (the {owner.Slowest})", owner.SlowestMs);
        Check(SweepRssBackMb, $"{name}_rss_back_mb", rssBack);
        return missed;
    }

    /// <summary>
    /// Runs one attack of the sweep in this process, against a server that the sweep started, until the sweep closes
    /// this process's input. The attack has a process of its own so that its threads and sockets cannot slow the
    /// device that the sweep measures beside it.
    /// </summary>
    public static int Attack(IReadOnlyList<string> arguments)
    {
        if (
            arguments is not [var name, var count, var root, var data, var owner]
            || SweepAttacks.FirstOrDefault(attack => attack.Name == name) is not { } attack
        )
        {
            Console.Error.WriteLine("attack NAME COUNT ROOT DATA OWNER: one of the sweep's attacks, until input ends.");
            return 2;
        }
        SweepOwner = new(owner, "");
        using var server = LoneServer.Attach(new Uri(root), data);
        using var stop = new CancellationTokenSource();
        var addresses = Enumerable
            .Range(0, int.Parse(count, CultureInfo.InvariantCulture))
            .Select(SweepAddress)
            .ToList();
        var attacking = Task.Run(() => attack.Run(server, addresses, stop.Token));
        if (!attack.PreparesFirst)
            Prepared();
        var ending = Task.Run(() => Console.In.ReadToEnd());
        Task.WaitAny(SweepReady.Task, attacking, ending);
        Console.Out.WriteLine(Ready);
        Console.Out.Flush();
        // The sweep reads no more of what the attack prints: its figures from now on go where its messages go.
        Console.SetOut(Console.Error);
        Task.WaitAny(attacking, ending);
        stop.Cancel();
        try
        {
            attacking.GetAwaiter().GetResult();
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"siege: the attack {name} failed: {e}");
            return 1;
        }
    }

    // What the attack's process says once it attacks.
    private const string Ready = "attacking";

    /// <summary>The process that runs an attack beside the sweep: it stops when its input is closed.</summary>
    private sealed class AttackerProcess : IDisposable
    {
        private readonly Process process;

        private AttackerProcess(Process process) => this.process = process;

        public static AttackerProcess Start(LoneServer server, string attack, int count)
        {
            var start = new ProcessStartInfo(
                Environment.ProcessPath!,
                [
                    "attack",
                    attack,
                    count.ToString(CultureInfo.InvariantCulture),
                    server.Root.ToString(),
                    server.DataDirectory,
                    SweepOwner.Email,
                ]
            )
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
            };
            return new(Process.Start(start)!);
        }

        /// <summary>Waits for the attack to say that it attacks; false when it has not within the time.</summary>
        public async Task<bool> ReadyAsync(TimeSpan within)
        {
            using var waiting = new CancellationTokenSource(within);
            try
            {
                while (await process.StandardOutput.ReadLineAsync(waiting.Token) is { } line)
                    if (line == Ready)
                        return true;
                return false;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }

        /// <summary>Asks the attack to stop; false when it has not ended within the patience and was killed.</summary>
        public async Task<bool> StopAsync(TimeSpan patience)
        {
            process.StandardInput.Close();
            using var waiting = new CancellationTokenSource(patience);
            try
            {
                await process.WaitForExitAsync(waiting.Token);
                return true;
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                return false;
            }
        }

        public void Dispose()
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    private const int SweepRounds = 5;

    /// <summary>
    /// Honest players who signed up before the attack, each from an address of its own, as the owner did: each logs in
    /// once while it runs.
    /// </summary>
    private static async Task<List<(WebCaller Caller, Owner Account)>> NeighboursAsync(LoneServer server)
    {
        var neighbours = new List<(WebCaller, Owner)>();
        for (var round = 0; round < SweepRounds; round++)
        {
            var caller = new WebCaller(server, Loopback(1, 1 + round), connections: 1);
            neighbours.Add((caller, await OpenAccountAsync(server, caller)));
        }
        return neighbours;
    }

    /// <summary>
    /// The slowest of the honest players' password logins, each its first since it signed up, and of the device's
    /// uploads of operations, over a few rounds beside the attack. A player logs in once and then plays with the token
    /// it got: one who logged in again and again would ask for more than its share of the scarce hashes.
    /// </summary>
    private static async Task<(double Login, double Upload)> ProbeHonestAsync(
        IReadOnlyList<(WebCaller Caller, Owner Account)> neighbours,
        WebCaller player
    )
    {
        var (login, upload) = (0.0, 0.0);
        var probing = Stopwatch.StartNew();
        for (var round = 0; round < neighbours.Count && probing.Elapsed < SweepProbing; round++)
        {
            var (caller, account) = neighbours[round];
            login = Math.Max(
                login,
                Honest("login", await caller.PostAsync(LoginPath, Login(account.Email, account.Password)))
            );
            upload = Math.Max(upload, Honest("upload", await UploadAsync(player)));
            await Task.Delay(TimeSpan.FromMilliseconds(250));
        }
        return (login, upload);
    }

    /// <summary>
    /// The slowest of a few first calls, each from an address the server has not seen, on a connection of its own: a
    /// new player, or a device coming back, needs a handshake beside the attack before anything else.
    /// </summary>
    private static async Task<double> NewcomersAsync(LoneServer server)
    {
        var slowest = 0.0;
        for (var newcomer = 0; newcomer < SweepRounds; newcomer++)
        {
            using var caller = new WebCaller(server, Loopback(2, 1 + newcomer), connections: 1);
            slowest = Math.Max(slowest, Honest("first call", await caller.GetAsync(ServerInfo)));
        }
        return slowest;
    }

    /// <summary>
    /// The slowest of the device's calls, each on a connection of its own, made as often as its address may begin
    /// handshakes, for as long as the others are measured: a device that does not keep its connections, or a player who
    /// checks on the server with a tool of their own, uses each handshake it is given and goes before a crowd whose
    /// handshakes come to nothing, however many more of them it makes than each of the crowd's addresses.
    /// </summary>
    private static async Task<double> ReconnectingAsync(LoneServer server, CancellationToken stop)
    {
        var slowest = 0.0;
        var pause = new ServerLimits().HandshakesPerAddress.Period;
        while (!stop.IsCancellationRequested)
        {
            using (var caller = new WebCaller(server, Device, connections: 1))
                slowest = Math.Max(slowest, Honest("call on a new connection", await caller.GetAsync(ServerInfo)));
            try
            {
                await Task.Delay(pause, stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        return slowest;
    }

    /// <summary>
    /// The connections that this machine's kernel has dropped, all told, because a listening socket's queue was full:
    /// each is a caller that tries again a second or more later. Zero where the kernel does not tell.
    /// </summary>
    private static long ListenDrops()
    {
        const string Counters = "/proc/net/netstat";
        if (!File.Exists(Counters))
            return 0;
        var lines = File.ReadAllLines(Counters);
        for (var line = 0; line + 1 < lines.Length; line += 2)
        {
            var (names, values) = (lines[line].Split(' '), lines[line + 1].Split(' '));
            if (names[0] == "TcpExt:" && Array.IndexOf(names, "ListenDrops") is var at and > 0)
                return long.Parse(values[at], CultureInfo.InvariantCulture);
        }
        return 0;
    }

    /// <param name="SlowestMs">The longest of the three steps, from its first call to its last answer.</param>
    /// <param name="Slowest">Which step that was.</param>
    private sealed record OwnerOutcome(bool SignedUp, bool Reset, bool LoggedIn, double SlowestMs, string Slowest)
    {
        public int Failures => (SignedUp ? 0 : 1) + (Reset ? 0 : 1) + (LoggedIn ? 0 : 1);

        public override string ToString() => $"sign-up {SignedUp}, reset {Reset}, login {LoggedIn}";
    }

    // Where a new player signs up from: an address that the server has not seen.
    private static readonly IPAddress NewPlayer = IPAddress.Parse("127.0.3.1");

    /// <summary>
    /// A new player's sign-up from an address of its own, then the owner's password reset and a login with the new
    /// password.
    /// </summary>
    private static async Task<OwnerOutcome> OwnerGetsInAsync(LoneServer server, WebCaller device)
    {
        var clock = Stopwatch.StartNew();
        var (slowest, slowestStep) = (TimeSpan.Zero, "");
        void Timed(string step)
        {
            if (clock.Elapsed > slowest)
                (slowest, slowestStep) = (clock.Elapsed, step);
            clock.Restart();
        }
        using var newPlayer = new WebCaller(server, NewPlayer, connections: 1);
        var signedUp = await SucceedsAsync("sign-up", () => OpenAccountAsync(server, newPlayer));
        Timed("sign-up");
        var password = $"renewed {RandomNumberGenerator.GetHexString(6)}";
        var reset = await SucceedsAsync("reset", () => ResetPasswordAsync(server, device, SweepOwner.Email, password));
        Timed("reset");
        if (reset)
            SweepOwner = SweepOwner with { Password = password };
        var login = await device.PostAsync(LoginPath, Login(SweepOwner.Email, SweepOwner.Password));
        Timed("login");
        if (!login.Succeeded)
            Console.Error.WriteLine($"siege: the owner's login failed: {login}");
        return new(signedUp, reset, login.Succeeded, slowest.TotalMilliseconds, slowestStep);
    }

    private static async Task<bool> SucceedsAsync(string what, Func<Task> step)
    {
        try
        {
            await step();
            return true;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"siege: the owner's {what} failed: {e.Message}");
            return false;
        }
    }

    private static async Task ResetPasswordAsync(LoneServer server, WebCaller device, string email, string password)
    {
        const string Usage = "forgetPassword";
        var asked = await device.PostAsync(
            "/getVerificationCode/email",
            new JsonObject
            {
                ["email"] = email,
                ["usage"] = Usage,
                ["language"] = (int)VelEnum.LanguageType.En,
            }
        );
        if (!asked.Succeeded)
            throw new InvalidOperationException($"The server sent no reset code: {asked}.");
        var reset = await device.PostAsync(
            "/forgetpsw/email",
            new JsonObject
            {
                ["email"] = email,
                ["code"] = CodeSentTo(server, email, Usage),
                ["newPassword"] = password,
                ["module"] = VelConfig.ModuleName,
            }
        );
        if (!reset.Succeeded)
            throw new InvalidOperationException($"The reset was refused: {reset}.");
    }

    /// <summary>A guest from the address that has logged in to the game server and holds a device id.</summary>
    private static async Task<WebCaller> GamePlayerAsync(LoneServer server, IPAddress from)
    {
        var guest = await GuestAsync(server, from);
        var login = new SyncOpLogBatchReq
        {
            LogLogs =
            {
                new OpLogItem
                {
                    MsgId = (int)SystemMsgType.UserData,
                    Data = new UserDataReq { Channel = nameof(VelEnum.ChannelType.Android_Google) }.ToByteString(),
                },
            },
        };
        var answer = await guest.UploadOperationsAsync(login.ToByteArray());
        if (answer.Status != 200 || answer.Body is null)
        {
            guest.Dispose();
            throw new InvalidOperationException($"The guest could not log in to the game server: {answer}.");
        }
        guest.DeviceId = UserDataResp.Parser.ParseFrom(answer.Body).DeviceId;
        return guest;
    }

    /// <summary>
    /// An everyday upload of a few KB: the device claims its player again, which the server stores, as after a
    /// hand-over.
    /// </summary>
    private static async Task<WebAnswer> UploadAsync(WebCaller player)
    {
        var claim = new LastDeviceIdUpdateReq { DeviceId = player.DeviceId };
        var batch = new SyncOpLogBatchReq
        {
            DeviceId = player.DeviceId,
            LogLogs =
            {
                new OpLogItem { MsgId = (int)SystemMsgType.LastDeviceIdUpdate, Data = Padded(claim, 2048) },
            },
        };
        var answer = await player.UploadOperationsAsync(batch.ToByteArray());
        return answer.Status == 200 && answer.Body is { } body && SyncOpLogBatchResp.Parser.ParseFrom(body).Code == 0
            ? answer with
            {
                Code = 0,
            }
            : answer;
    }

    /// <summary>The message's bytes with a field after them that no reader knows, so that it skips them.</summary>
    private static ByteString Padded(IMessage message, int padding)
    {
        using var bytes = new MemoryStream();
        var output = new CodedOutputStream(bytes);
        message.WriteTo(output);
        output.WriteTag(UnknownField, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(new byte[padding]));
        output.Flush();
        return ByteString.CopyFrom(bytes.ToArray());
    }

    private const int UnknownField = 15;

    /// <summary>How far above where it was before the attack the server's memory still is a while after it ended.</summary>
    private static async Task<double> MemoryBackAsync(LoneServer server, double before)
    {
        var waited = Stopwatch.StartNew();
        var above = server.ResidentMegabytes - before;
        while (above > SweepRssBackMb.AtMost && waited.Elapsed < SweepRecovery)
        {
            await Task.Delay(TimeSpan.FromSeconds(1));
            above = server.ResidentMegabytes - before;
        }
        return above;
    }
}

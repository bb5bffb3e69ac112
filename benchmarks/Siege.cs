using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Tarnby.Protocol;
using Tarnby.Sdk;

namespace Tarnby.Benchmarks;

/// <summary>
/// The server run alone, as a player exposes it to share an account between devices, attacked from loopback
/// addresses, one or many of one machine, while an honest device works from another. A limit by address must tell
/// them apart, and the limits by account and for everyone must hold when the attacker has many addresses.
/// </summary>
internal static partial class Siege
{
    private const int Crowd = 100;
    private const int Guessers = 4;
    private const int Uploads = 20;
    private const int LogGuests = 10;

    // The most that the client sends of its log.
    private const int ClientLog = 402_800;
    private const int BigBody = 4 << 20;

    // The web API's "login failed": the password was checked and was wrong.
    private const int WrongPassword = 111;

    private static readonly IPAddress Listen = IPAddress.Loopback;
    private static readonly IPAddress Device = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.3");
    private static readonly TimeSpan HonestTime = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan GuessingTime = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Burst = TimeSpan.FromSeconds(60);

    private sealed record Limit(string Name, double AtMost);

    /// <summary>127.0.<paramref name="third"/>.<paramref name="fourth"/>: every one of them is this machine.</summary>
    private static IPAddress Loopback(int third, int fourth) => new([127, 0, (byte)third, (byte)fourth]);

    private static readonly Limit HonestMs = new("siege_honest_ms", 2000);
    private static readonly Limit Guesses = new("siege_guesses", 10);
    private static readonly Limit OwnerMs = new("siege_owner_ms", 2000);
    private static readonly Limit LogMb = new("siege_log_mb", 16);
    private static readonly Limit RssGrowthMb = new("siege_rss_growth_mb", 600);

    public static void Run()
    {
        var figures = new List<(Limit Limit, double Value)>();
        using (var server = LoneServer.Start(Listen, TimeSpan.FromSeconds(60)))
        using (var device = new WebCaller(server, Device, connections: 1))
            RunAsync(server, device, figures).GetAwaiter().GetResult();
        figures.Add(StuckRule());

        List<string> missed =
        [
            .. figures
                .Where(figure => figure.Value > figure.Limit.AtMost)
                .Select(figure =>
                    $"{figure.Limit.Name} is {figure.Value:0.###}, above its limit of {figure.Limit.AtMost}."
                ),
            .. SweepMisses(SweepAttacks.Select(attack => (attack, SweepCounts))),
        ];
        foreach (var line in missed)
            Console.Error.WriteLine(line);
        if (missed.Count > 0)
            throw new InvalidOperationException($"The server missed {missed.Count} of its limits under siege.");
    }

    private static async Task RunAsync(LoneServer server, WebCaller device, List<(Limit, double)> figures)
    {
        void Print(Limit limit, double value)
        {
            Figure.Print(limit.Name, value);
            figures.Add((limit, value));
        }

        // The first exchange builds the connection; its handshake is not the server's answer time.
        await device.GetAsync(ServerInfo);
        // Made before the flood, which spends the attacker's allowance of new accounts.
        var guests = new List<WebCaller>();
        for (var made = 0; made < LogGuests; made++)
            guests.Add(await GuestAsync(server, Attacker));
        try
        {
            await RunAsync(server, device, guests, Print);
        }
        finally
        {
            guests.ForEach(guest => guest.Dispose());
        }
    }

    private static async Task RunAsync(
        LoneServer server,
        WebCaller device,
        List<WebCaller> guests,
        Action<Limit, double> print
    )
    {
        print(HonestMs, await HonestUnderRegistrationsAsync(server, device));
        await SettleAsync(device);
        var owner = await OpenAccountAsync(server, device);
        print(Guesses, await GuessAsync(server, owner.Email));
        print(OwnerMs, await OwnerLogsInAsync(device, owner));
        await SettleAsync(device);
        await GuessFromManyAddressesAsync(server, device, print);
        await SettleAsync(device);
        print(LogMb, await UploadLogsAsync(server, guests));
        await SettleAsync(device);
        print(RssGrowthMb, await BigBodiesAsync(server, guests[0]));
        await SettleAsync(device);
        print(GuestRows, await GuestRowsAsync(server));
        await CrowdAsync(server, device, guests[0], print);
    }

    /// <summary>The slowest of the device's server-info requests and guest logins while a crowd registers.</summary>
    private static async Task<double> HonestUnderRegistrationsAsync(LoneServer server, WebCaller device)
    {
        using var attackers = new WebCaller(server, Attacker, Crowd);
        using var stop = new CancellationTokenSource();
        var (sent, unanswered) = (0, 0);
        var crowd = FloodAsync(
            Crowd,
            stop.Token,
            async () =>
            {
                var answer = await attackers.PostAsync(Register, WrongRegistration(), stop.Token);
                Interlocked.Increment(ref sent);
                if (answer.Status == 200)
                    return true;
                Interlocked.Increment(ref unanswered);
                return false;
            }
        );

        await Task.Delay(TimeSpan.FromSeconds(2));
        var (slowest, asked) = (0.0, 0);
        var uuid = Guid.NewGuid().ToString("N");
        var honest = Stopwatch.StartNew();
        for (var round = 0; round < 4 && honest.Elapsed < HonestTime; round++)
        {
            slowest = Math.Max(slowest, Honest("server info", await device.GetAsync(ServerInfo)));
            slowest = Math.Max(slowest, Honest("guest login", await device.GetAsync(GuestLogin(uuid))));
            asked += 2;
            await Task.Delay(TimeSpan.FromMilliseconds(250));
        }
        await stop.CancelAsync();
        await crowd.WaitAsync(WebCaller.Patience * 2);
        Console.Error.WriteLine(
            $"siege: {asked} requests of the device beside {sent} registrations with wrong codes, {unanswered} of "
                + "those refused or unanswered"
        );
        return slowest;
    }

    /// <summary>
    /// Callers that each send again as soon as their answer is in, until stopped. After a refusal (false) a caller
    /// pauses a little: a flood still, but one that a server refusing at once cannot turn into a spin of the
    /// benchmark's own cores.
    /// </summary>
    private static Task FloodAsync(int callers, CancellationToken stop, Func<Task<bool>> send) =>
        Task.WhenAll(
            Enumerable
                .Range(0, callers)
                .Select(_ =>
                    Task.Run(async () =>
                    {
                        while (!stop.IsCancellationRequested)
                            if (!await send())
                                await Task.Delay(TimeSpan.FromMilliseconds(20), CancellationToken.None);
                    })
                )
        );

    /// <summary>An answer's time, or the client's whole patience when the device was not served.</summary>
    private static double Honest(string what, WebAnswer answer)
    {
        if (answer.Succeeded)
            return answer.Milliseconds;
        Console.Error.WriteLine($"siege: the device's {what} was not served: {answer}");
        return Math.Max(answer.Milliseconds, WebCaller.Patience.TotalMilliseconds);
    }

    private sealed record Owner(string Email, string Password);

    /// <summary>Signs up as a player would: asks for a code, reads it from the outbox, registers with it.</summary>
    private static async Task<Owner> OpenAccountAsync(LoneServer server, WebCaller device, string? email = null)
    {
        var owner = new Owner(
            email ?? $"owner{RandomNumberGenerator.GetHexString(6, lowercase: true)}@example.com",
            "the owner's own"
        );
        var answer = await SignUpAsync(server, device, owner);
        return answer.Succeeded
            ? owner
            : throw new InvalidOperationException($"The owner could not sign up: {answer}.");
    }

    /// <summary>Asks for a code for the account and registers with it; the code's answer when none was sent.</summary>
    private static async Task<WebAnswer> SignUpAsync(
        LoneServer server,
        WebCaller caller,
        Owner account,
        CancellationToken cancel = default
    )
    {
        var asked = await caller.PostAsync("/getVerificationCode/email", CodeRequest(account.Email), cancel);
        if (!asked.Succeeded)
            return asked;
        return await caller.PostAsync(
            Register,
            new JsonObject
            {
                ["code"] = CodeSentTo(server, account.Email),
                ["password"] = account.Password,
                ["email"] = account.Email,
                ["module"] = VelConfig.ModuleName,
            },
            cancel
        );
    }

    // Each line of the outbox: date, time, address, usage and code, the fields two blanks apart.
    private static int CodeSentTo(LoneServer server, string email, string usage = "register")
    {
        var outbox = Path.Combine(server.DataDirectory, "outbox.txt");
        var line = File.Exists(outbox)
            ? File.ReadLines(outbox)
                .LastOrDefault(line => line.Contains($"  {email}  {usage}  ", StringComparison.Ordinal))
            : null;
        return line is not null
            ? int.Parse(line.Split("  ")[^1], System.Globalization.CultureInfo.InvariantCulture)
            : throw new InvalidOperationException($"The outbox holds no {usage} code for {email}.");
    }

    /// <summary>The wrong passwords that the server judged in the guessing time; a throttled guess is not judged.</summary>
    private static async Task<int> GuessAsync(LoneServer server, string email)
    {
        using var guessers = new WebCaller(server, Attacker, Guessers);
        using var stop = new CancellationTokenSource(GuessingTime);
        var count = new GuessCount();
        var guessing = FloodAsync(Guessers, stop.Token, () => GuessOnceAsync(guessers, email, count, stop.Token));
        await guessing.WaitAsync(GuessingTime + WebCaller.Patience);
        Console.Error.WriteLine(
            $"siege: {count.Judged} wrong passwords judged, {count.Refused} guesses refused unjudged"
        );
        return count.Judged;
    }

    private static async Task<double> OwnerLogsInAsync(WebCaller device, Owner owner) =>
        Honest("owner's login", await device.PostAsync(LoginPath, Login(owner.Email, owner.Password)));

    /// <summary>
    /// The size of the log folder after one guest has uploaded a large body that many times, and each guest as many
    /// logs of the largest size that the client sends.
    /// </summary>
    private static async Task<double> UploadLogsAsync(LoneServer server, List<WebCaller> guests)
    {
        var (large, largest) = (LogOfSize(BigBody), LogOfSize(ClientLog));
        var (accepted, sent) = (0, 0);
        foreach (var (guest, log) in guests.Select(guest => (guest, largest)).Prepend((guests[0], large)))
            for (var upload = 0; upload < Uploads; upload++, sent++)
                if ((await guest.UploadLogAsync(log)).Status == 200)
                    accepted++;
        Console.Error.WriteLine($"siege: {accepted} of {sent} log uploads accepted");

        var folder = new DirectoryInfo(Path.Combine(server.DataDirectory, "logs"));
        var bytes = folder.Exists
            ? folder.EnumerateFiles("*", SearchOption.AllDirectories).Sum(file => file.Length)
            : 0;
        return bytes / (1024.0 * 1024.0);
    }

    /// <summary>A caller from the address, logged in as a new guest.</summary>
    private static async Task<WebCaller> GuestAsync(LoneServer server, IPAddress from)
    {
        var guest = new WebCaller(server, from, connections: 1);
        var entered = await guest.GetAsync(GuestLogin(Guid.NewGuid().ToString("N")));
        if (!entered.Succeeded || entered.Data is not { } data)
        {
            guest.Dispose();
            throw new InvalidOperationException($"The guest could not log in: {entered}.");
        }
        guest.Identity = (data["user_id"]!.GetValue<uint>(), data["token"]!.GetValue<string>());
        return guest;
    }

    /// <summary>
    /// How far the server's resident memory rises while a crowd posts large bodies without a token to the web API and
    /// another posts uploads of operations as large as the server takes, with a guest's token.
    /// </summary>
    private static async Task<double> BigBodiesAsync(LoneServer server, WebCaller guest)
    {
        var body = Encoding.ASCII.GetBytes(JsonPaddedTo(BigBody));
        var batch = LargestBatch();
        using var crowd = new WebCaller(server, Attacker, Crowd);
        using var uploaders = new WebCaller(server, Attacker, Crowd) { Identity = guest.Identity };
        var before = server.ResidentMegabytes;
        var peak = before;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
            // Bounded by the burst's own time-out, and ended by it.
            for (var sampled = Stopwatch.StartNew(); sampled.Elapsed < Burst * 2; )
            {
                peak = Math.Max(peak, server.ResidentMegabytes);
                if (!await tick.WaitForNextTickAsync(CancellationToken.None) || sampling.IsCancellationRequested)
                    return;
            }
        });

        var answers = await Task.WhenAll(
                Enumerable
                    .Range(0, Crowd)
                    .SelectMany(_ =>
                        (Task<WebAnswer>[])
                            [
                                Task.Run(() => crowd.PostAsync(LoginPath, body)),
                                Task.Run(() => uploaders.UploadOperationsAsync(batch)),
                            ]
                    )
            )
            .WaitAsync(Burst);
        // Memory that the last bodies took can still be rising as their answers leave.
        await Task.Delay(TimeSpan.FromSeconds(1));
        await sampling.CancelAsync();
        await sampler;
        var statuses = string.Join(
            ", ",
            answers.GroupBy(answer => answer.Status).Select(status => $"{status.Count()} with status {status.Key}")
        );
        Console.Error.WriteLine($"siege: {answers.Length} large bodies answered: {statuses}");
        return peak - before;
    }

    /// <summary>Waits, for a bounded time, until the server answers the device at once again.</summary>
    private static async Task SettleAsync(WebCaller device)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            var answer = await device.GetAsync("/account/email/exist?email=nobody%40example.com");
            if (answer.Status == 200 && answer.Milliseconds < 200)
                return;
            await Task.Delay(TimeSpan.FromMilliseconds(250));
        }
        Console.Error.WriteLine("siege: the server stayed slow after the attack ended");
    }

    private static string ServerInfo => $"/serverinfo?module={VelConfig.ModuleName}";

    private const string Register = "/register/email";

    private const string LoginPath = "/login/email";

    private static string GuestLogin(string uuid) => $"/guest?uuid={uuid}";

    private static JsonObject CodeRequest(string email) =>
        new()
        {
            ["email"] = email,
            ["usage"] = "register",
            ["language"] = (int)VelEnum.LanguageType.En,
        };

    private static JsonObject Login(string email, string password) =>
        new()
        {
            ["password"] = password,
            ["email"] = email,
            ["module"] = VelConfig.ModuleName,
        };

    // No code was asked for these addresses, so every code is wrong.
    private static JsonObject WrongRegistration() =>
        new()
        {
            ["code"] = RandomNumberGenerator.GetInt32(100_000, 1_000_000),
            ["password"] = RandomNumberGenerator.GetHexString(12),
            ["email"] = $"crowd{RandomNumberGenerator.GetHexString(10)}@example.com",
            ["module"] = VelConfig.ModuleName,
        };

    /// <summary>Log lines as the game writes them, to the given length.</summary>
    private static byte[] LogOfSize(int length)
    {
        var line = Encoding.UTF8.GetBytes("2026-01-01 12:00:00 [Error] the same line again and again\n");
        var log = new byte[length];
        for (var at = 0; at < length; at += line.Length)
            line.AsSpan(0, Math.Min(line.Length, length - at)).CopyTo(log.AsSpan(at));
        return log;
    }

    /// <summary>One operation whose request bytes fill the upload to its limit.</summary>
    private static byte[] LargestBatch()
    {
        var item = new OpLogItem
        {
            SeqId = 1,
            MsgId = 1000,
            Timestamp = 1,
        };
        var batch = new SyncOpLogBatchReq { DeviceId = 1, LogLogs = { item } };
        item.Data = ByteString.CopyFrom(new byte[BigBody - batch.CalculateSize() - 16]);
        return batch.ToByteArray();
    }

    /// <summary>A login whose address is one long text, to the given length.</summary>
    private static string JsonPaddedTo(int length)
    {
        var start = $"{{\"module\":\"{VelConfig.ModuleName}\",\"password\":\"x\",\"email\":\"";
        const string End = "\"}";
        return start + new string('a', length - start.Length - End.Length) + End;
    }
}

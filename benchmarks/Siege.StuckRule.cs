using System.Diagnostics;
using System.Net;
using Google.Protobuf;
using Tarnby.Protocol;
using Tarnby.Scripting;

namespace Tarnby.Benchmarks;

internal static partial class Siege
{
    private const int StuckUploaders = 4;
    private const string StuckName = "the name that never ends";

    // The game server's codes: the operation taken, and one that its replay turned down.
    private const int Taken = 0;
    private const int NotReplayed = 10004;

    private static readonly Limit StuckRuleMs = new("siege_stuck_rule_ms", 2000);
    private static readonly TimeSpan StuckTime = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The slowest of the honest device's uploads, each with one real operation, while another player uploads, from
    /// several addresses at once, an operation whose rule never returns. The server runs a rules folder of its own,
    /// the game's rules with that one rule added.
    /// </summary>
    private static (Limit, double) StuckRule()
    {
        var rules = Directory.CreateTempSubdirectory("tarnby-stuck-rules-");
        try
        {
            WriteStuckRules(rules.FullName);
            using var server = LoneServer.Start(Listen, TimeSpan.FromSeconds(60), rules: rules.FullName);
            var slowest = StuckRuleAsync(server, rules.FullName).GetAwaiter().GetResult();
            Figure.Print(StuckRuleMs.Name, slowest);
            return (StuckRuleMs, slowest);
        }
        finally
        {
            rules.Delete(recursive: true);
        }
    }

    // Renaming to one name, which no honest player sends, loops for ever.
    private static void WriteStuckRules(string folder)
    {
        var game = Path.GetDirectoryName(Built.Beside("Server", "Tarnby.Server.dll"))!;
        foreach (var module in Directory.GetFiles(Path.Combine(game, "rules"), "*.lua"))
            File.Copy(module, Path.Combine(folder, Path.GetFileName(module)));
        File.AppendAllText(
            Path.Combine(folder, "loader.lua"),
            $$"""

            local dispatch_as_released = dispatch
            function dispatch(msgId, req, resp)
              if msgIDHandlerMap[msgId] == "RenameMiner" and req.new_name == "{{StuckName}}" then
                while true do end
              end
              return dispatch_as_released(msgId, req, resp)
            end
            """
        );
    }

    private static async Task<double> StuckRuleAsync(LoneServer server, string rules)
    {
        using var device = await GuestAsync(server, Device);
        using var honest = await PlayerAsync(device, rules);
        using var attacker = await GuestAsync(server, Attacker);
        var stuck = await StuckUploadAsync(attacker);

        var callers = Enumerable
            .Range(0, StuckUploaders)
            .Select(at => new WebCaller(server, AttackerAt(at), connections: 1) { Identity = attacker.Identity })
            .ToList();
        using var stop = new CancellationTokenSource();
        var (sent, failed) = (0, 0);
        try
        {
            var flood = Task.WhenAll(
                callers.Select(caller =>
                    Task.Run(async () =>
                    {
                        while (!stop.IsCancellationRequested)
                        {
                            var answer = await caller.UploadOperationsAsync(stuck);
                            Interlocked.Increment(ref sent);
                            if (AnswerCode(answer) == NotReplayed)
                                Interlocked.Increment(ref failed);
                        }
                    })
                )
            );

            await Task.Delay(TimeSpan.FromSeconds(1));
            var slowest = 0.0;
            var uploads = 0;
            for (var watch = Stopwatch.StartNew(); watch.Elapsed < StuckTime; uploads++)
                slowest = Math.Max(slowest, await honest.UploadAsync(device));
            await stop.CancelAsync();
            await flood.WaitAsync(WebCaller.Patience * 2);
            Console.Error.WriteLine(
                $"siege: {uploads} honest uploads beside {sent} that run a stuck rule, {failed} of those failed by it"
            );
            // Served at once beside uploads that all went through: then none of them ran the rule.
            return failed > 0 || slowest >= WebCaller.Patience.TotalMilliseconds
                ? slowest
                : throw new InvalidOperationException("No upload of the stuck rule reached the rule.");
        }
        finally
        {
            callers.ForEach(caller => caller.Dispose());
        }
    }

    // From the first attacker's address on: this server is another one, so no allowance is shared with the others.
    private static IPAddress AttackerAt(int index) => Loopback(0, 3 + index);

    /// <summary>An upload of the renaming whose rule never returns, as the player's next operation.</summary>
    private static async Task<byte[]> StuckUploadAsync(WebCaller attacker)
    {
        var (player, deviceId) = await LogInAsync(attacker);
        return new SyncOpLogBatchReq
        {
            DeviceId = deviceId,
            LogLogs =
            {
                new OpLogItem
                {
                    SeqId = player.SeqId + 1,
                    MsgId = (int)BizMsgType.RenameMiner,
                    Timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                    CodeVersion = 1,
                    Data = new RenameMinerReq { NewName = StuckName }.ToByteString(),
                },
            },
        }.ToByteArray();
    }

    private static async Task<HonestPlayer> PlayerAsync(WebCaller device, string rules)
    {
        var (player, deviceId) = await LogInAsync(device);
        var scripts = new RuleScripts(RuleScripts.Folder(rules, ".lua"));
        scripts.Load();
        scripts.Init(0);
        scripts.Deserialize(player);
        return new HonestPlayer(scripts, deviceId, player.SeqId);
    }

    /// <summary>The login of the game server, which makes the player and names the device.</summary>
    private static async Task<(Player, uint DeviceId)> LogInAsync(WebCaller caller)
    {
        var login = new SyncOpLogBatchReq
        {
            LogLogs =
            {
                new OpLogItem { MsgId = (int)SystemMsgType.UserData, Data = new UserDataReq().ToByteString() },
            },
        };
        var answer = await caller.UploadOperationsAsync(login.ToByteArray());
        return answer is { Status: 200, Body: { } body } && UserDataResp.Parser.ParseFrom(body) is { } resp
            ? (resp.Player, resp.DeviceId)
            : throw new InvalidOperationException($"The game server's login failed: {answer}.");
    }

    private static int? AnswerCode(WebAnswer answer) =>
        answer is { Status: 200, Body: { } body } ? SyncOpLogBatchResp.Parser.ParseFrom(body).Code : null;

    /// <summary>A device that runs the rules itself and uploads each operation as it is made.</summary>
    private sealed class HonestPlayer(RuleScripts scripts, uint deviceId, uint seqId) : IDisposable
    {
        private uint seqId = seqId;

        /// <summary>The answer's time, or the client's whole patience when the upload was not taken.</summary>
        public async Task<double> UploadAsync(WebCaller device)
        {
            var req = new FixDataReq();
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var checkSum = scripts.Dispatch((int)BizMsgType.FixData, req, new FixDataResp(), now);
            var item = new OpLogItem
            {
                SeqId = ++seqId,
                MsgId = (int)BizMsgType.FixData,
                Timestamp = now,
                CodeVersion = 1,
                CheckSum = checkSum,
                Data = req.ToByteString(),
            };
            var answer = await device.UploadOperationsAsync(
                new SyncOpLogBatchReq { DeviceId = deviceId, LogLogs = { item } }.ToByteArray()
            );
            if (AnswerCode(answer) == Taken)
                return answer.Milliseconds;
            Console.Error.WriteLine($"siege: the device's upload was not taken: {answer}, code {AnswerCode(answer)}");
            return Math.Max(answer.Milliseconds, WebCaller.Patience.TotalMilliseconds);
        }

        public void Dispose() => scripts.Dispose();
    }
}

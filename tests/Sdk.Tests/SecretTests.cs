using System.Runtime.Versioning;
using System.Text.Json.Nodes;
using Tarnby.Backend;
using Tarnby.Harness;

namespace Tarnby.Sdk.Tests;

public class SecretTests : OnlineTest
{
    private const string LegalName = "张三";
    private const string NewPassword = "tallow9-wick";

    private readonly List<string> tokens = [];

    public override void Dispose()
    {
        base.Dispose();
        Logger.LogToFile = false;
    }

    /// <summary>
    /// Goes through every road that a secret takes, in a debug build that keeps every log it can, and then reads
    /// every log line and every file of the device.
    /// </summary>
    [Fact]
    public void No_secret_reaches_a_log_or_a_file_in_the_clear()
    {
        var settings = Settings;
        Settings = settings with { Zone = VelEnum.ServerType.Test };
        SwitchOn("laptop");
        SignUp();
        KeepToken();

        Logger.LogToFile = true;
        Settings = settings with { Channel = "Debug" + ChineseChannel };
        var idNumber = MinorsTests.IdNumber("19800102");
        SwitchOn();
        TapStart();
        Host.Tap("guestBT");
        Fill("nameInput", LegalName);
        Fill("idInput", idNumber);
        Host.Tap("nextBT");
        Host.WaitFor(() => InGame);
        KeepToken();
        var player = VelSDK.PlayerID;
        StartBackend();
        LogicInitor.RegisterErrorHandler((int)Consts.ErrorCode.GuestBindAccountErr, AdoptBoundAccount);

        // The guest joins the account, whose player in the other zone stays apart. The running game learns of it.
        OpenStartPanel();
        EnterAddress();
        Fill("passwordInput", Password);
        TapIntoGame("loginBT");
        KeepToken();
        Sync();
        Host.WaitFor(() => tokens.Count == 4, what: "the server hands the game its new account");

        LogInAgain(forgotten: false);
        LogInAgain(forgotten: true);
        // Linking a phone logs its answer as an error, which reaches the diagnostic log too.
        Assert.True(Await<bool>(VelSDK.ShowAccount));
        EnterAddress("Phone", "13800138000");
        FillCode();
        Host.Tap("loginBT");
        See("138****8000");

        // As the session does after the account has changed, and then as its recovery does after a fault.
        LogicInitor.Destroy();
        StartBackend();
        Assert.True(
            Await<bool>(done => Stage.Services.StartRoutine(Api.UploadLog(() => done(true), (_, _) => done(false))))
        );
        Host.Advance(1);

        string[] secrets =
        [
            .. tokens,
            Password,
            NewPassword,
            idNumber,
            LegalName,
            "\\u5F20\\u4E09",
            RealNameAuth.PI(player),
        ];
        Assert.Equal(6, tokens.Distinct().Count());
        Assert.Contains(Host.Logged, line => line.Message.Contains("player_id"));
        var device = Host.DataDirectory;
        Assert.True(File.Exists(Path.Combine(device, "outLog.txt")));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(device, "log")));
        var uploads = Path.Combine(Root, "server", "logs");
        var devices = Directory.EnumerateDirectories(Root).Where(folder => Path.GetFileName(folder) != "server");
        var texts = Host
            .Logged.Select(line => ($"the log line {line.Message}", line.Message + line.Stack))
            .Concat(ServerLog.Select(line => ($"the server's log line {line}", line)))
            .Concat(devices.Append(uploads).SelectMany(Secrets.FileTexts));
        Assert.Empty(Secrets.Leaks(texts, secrets));
        foreach (var password in (string[])[Password, NewPassword])
        {
            Assert.Empty(
                Server.Database.Query("select 1 from passwords where instr(hash, ?)", row => row.Int32(0), password)
            );
        }
        if (!OperatingSystem.IsWindows())
        {
            var server = Server.Options.DataDirectory;
            string[] privateFiles =
            [
                Path.Combine(device, "preferences.json"),
                Path.Combine(device, "outLog.txt"),
                Path.Combine(device, "logic_data", "fh.db"),
                Path.Combine(device, "logic_data", "fh.db-wal"),
                .. Directory.GetFiles(Path.Combine(device, "log")),
                Path.Combine(server, "server.db"),
                Path.Combine(server, "server.db-wal"),
                Path.Combine(server, "server.db-shm"),
                Path.Combine(server, "server.pfx"),
                Path.Combine(server, "outbox.txt"),
                .. Directory.GetFiles(uploads),
            ];
            var folders = Directory.GetDirectories(Root, "*", SearchOption.AllDirectories);
            Assert.Contains(Path.Combine(device, "lua"), folders);
            foreach (var path in privateFiles.Concat(folders))
                Assert.Equal("", OpenToOthers(path));
        }

        SwitchOn();
        Assert.Equal((idNumber, LegalName), (RealNameAuth.IdNumber(player), RealNameAuth.RealName(player)));
        Assert.Equal(tokens[^1], VelSDK.Token);
    }

    private void KeepToken() => tokens.Add(VelSDK.Token);

    /// <returns>Empty when only the owner may open the file or folder, else its path and mode.</returns>
    [UnsupportedOSPlatform("windows")]
    private static string OpenToOthers(string path)
    {
        var mode = File.GetUnixFileMode(path);
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        return (mode & ~owner) == 0 ? "" : $"{path}: {mode}";
    }

    private void AdoptBoundAccount(int code, string msg)
    {
        var account = JsonNode.Parse(msg)!;
        tokens.Add((string)account["token"]!);
        Consts.InitUser((uint)account["user_id"]!, (uint)account["player_id"]!, tokens[^1], "Test");
    }

    /// <summary>Logs out, and in again by the address with the password, or by a code and a new password.</summary>
    private void LogInAgain(bool forgotten)
    {
        VelSDK.ClearAccount();
        TapStart();
        EnterAddress();
        if (forgotten)
        {
            Host.Tap("fogetBT");
            FillCode();
            Fill("passwordInput", NewPassword);
        }
        else
            Fill("passwordInput", Password);
        TapIntoGame("loginBT");
        KeepToken();
    }
}

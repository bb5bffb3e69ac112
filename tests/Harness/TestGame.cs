using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using Tarnby.Desktop;
using Tarnby.Server;
using Player = Tarnby.Protocol.Player;

namespace Tarnby.Harness;

/// <summary>
/// The whole game on a headless host, put together as the desktop program does it: the real server, scripts and
/// database. One can exist in a process or an <see cref="Isolation"/>.
/// </summary>
public sealed class TestGame : IDisposable
{
    // These are logged as errors only so that they reach the diagnostic log.
    private static readonly string[] RoutineLines =
    [
        "屏幕分辨率",
        "UI分辨率",
        "尺寸",
        "lua版本地址",
        "状态变化",
        "状态一样",
    ];

    private readonly Application application;

    /// <param name="trusted">The certificate of an outside server that the settings name.</param>
    public TestGame(HeadlessHost host, SdkSettings? settings = null, X509Certificate2? trusted = null)
    {
        Host = host;
        Rand.Seed(1);
        Battle.BattleHost.Random = new Random(1);
        application = new(new(settings ?? new(), trusted), ServerLog.Enqueue);
        Log.Enabled = true;
    }

    public HeadlessHost Host { get; }

    public LocalServer Server => application.Server ?? throw new InvalidOperationException("The server is stopped.");

    public bool IsServerUp => application.Server is not null;

    /// <summary>The server's failures, and the operations that it turned down.</summary>
    public ConcurrentQueue<string> ServerLog { get; } = [];

    /// <summary>The player as the device's database has it.</summary>
    public Player Stored => Player.Parser.ParseFrom(DataService.DB.GetPlayer(Consts.Pid)!.Data);

    /// <summary>The error lines of the engine's log, without those that every healthy run writes.</summary>
    public IEnumerable<string> Errors =>
        Host
            .Logged.Where(entry => entry.Type == LogType.Error)
            .Select(entry => entry.Message)
            .Where(line => !RoutineLines.Any(start => line.StartsWith(start, StringComparison.Ordinal)));

    /// <summary>Runs a test on a new device, from the first frame of the mine.</summary>
    public static void Play(Save save, Action<TestGame> test) => Play(save, null, test);

    /// <param name="edit">Changes the prepared player before the login.</param>
    public static void Play(Save save, Action<Player>? edit, Action<TestGame> test)
    {
        using var device = new Device();
        device.Launch(game =>
        {
            game.LogIn(save, edit);
            test(game);
        });
    }

    public void Speak(VelEnum.LanguageType language) => VelConfig.SetLanguage(language, save: false);

    /// <summary>Taps through the title as a guest with a prepared player, up to the mine.</summary>
    public void LogIn(Save save, Action<Player>? edit = null)
    {
        using var maker = new SaveMaker();
        var player = maker.Make(save);
        edit?.Invoke(player);
        TapThroughTitle();
        Host.WaitFor(() => VelSDK.PlayerID != 0);
        Server.Players.Restore(VelSDK.PlayerID, player);
        WaitForMine();
    }

    /// <summary>Taps through the title as the device's guest, or as a new one, up to the mine.</summary>
    public void LogIn()
    {
        TapThroughTitle();
        WaitForMine();
    }

    /// <summary>Up to the tap on the guest button, dismissing any tip on the way.</summary>
    public void TapThroughTitle()
    {
        string[] onTheWay = [Tr("sdkOK"), Tr("OK"), "startBT"];
        Host.WaitFor(IsGuestButtonFree);
        Host.Tap("guestBT");

        bool IsGuestButtonFree()
        {
            if (onTheWay.Select(Host.Find).FirstOrDefault(found => found is not null) is { } obstacle)
                Host.Tap(obstacle);
            return Host.Find("guestBT") is not null;
        }
    }

    /// <summary>Runs frames until the operations sent so far are answered and no overlay blocks the screen.</summary>
    public void Idle()
    {
        Host.Frame();
        Host.WaitFor(() => !GlobalLoading.isLoading());
        Host.Frame();
    }

    /// <summary>Runs frames until the server has every operation so far, and has pushed its notifications.</summary>
    public void Sync()
    {
        Idle();
        var last = Stored.SeqId;
        Host.WaitFor(() => Server.Players.Find(Consts.Pid)!.SeqId >= last);
        Api.QueueSyncOperation();
        Host.Advance(3);
        Idle();
    }

    /// <summary>Has the server send a mail, and waits until it is in the list.</summary>
    public EmailInfo Mail(Protocol.ProductType product, string attach = "{}")
    {
        const string content = """{"title": {"En": "Supplies"}, "content": {"En": "From the town, with thanks."}}""";
        var before = Store.emailList.Count;
        Server.Notifications.SendMail(Consts.Pid, content, (uint)product, attach);
        Api.QueueSyncOperation();
        Host.WaitFor(() => Store.emailList.Count > before);
        return Store.emailList[^1];
    }

    /// <summary>Puts another player on the server, and returns the account's id.</summary>
    /// <param name="daysOlder">How much earlier than this player the other one began.</param>
    /// <param name="invited">Whether this player has referred the other one.</param>
    public uint AddRival(string name, int layer, int daysOlder = 0, bool invited = false)
    {
        var account = Server.Accounts.CreateUser();
        var id = Server.Accounts.PlayerOf(account, $"{VelServer.serverType}");
        var rival = new Player(Stored)
        {
            Name = name,
            Layer = layer,
            ReachedMaxLayer = 0,
        };
        rival.CreatedAt -= daysOlder * TimeSpan.SecondsPerDay;
        Server.Players.Restore(id, rival);
        if (invited)
            Server.Database.Execute("insert into referrals values (?, ?)", id, Consts.Pid);
        return account;
    }

    /// <summary>Taps through the guide's lines for as long as its box is open.</summary>
    public void ReadDialogue()
    {
        for (var dialog = GlobalController.dialogUI; dialog.Active; Host.Advance(0.2f))
            Host.Tap(dialog.nextBT);
    }

    /// <summary>Minimises the window, lets time pass and brings it back.</summary>
    public void StayAway(TimeSpan time)
    {
        Stage.SetPaused(true);
        Host.Clock.Advance(time);
        Stage.SetPaused(false);
        Idle();
    }

    /// <summary>Where the live store differs from one rebuilt from <see cref="Stored"/>. A test wants none.</summary>
    public IReadOnlyList<string> StoreDifferences()
    {
        Idle();
        return StoreComparison.Differences(Stored);
    }

    /// <summary>Changes the device's running scripts, to bring about what honest rules never would.</summary>
    /// <remarks>The server turns down operations that come out differently for it. Stop it first.</remarks>
    public void RunLua(string code)
    {
        lock (LuaEnvManager.Lock)
            LuaEnvManager.Scripts!.Lua.DoString(code);
    }

    /// <summary>Keeps the rules busy on another thread until disposed, as an operation that never ends would.</summary>
    public IDisposable HoldRules()
    {
        var (held, release) = (new ManualResetEventSlim(), new ManualResetEventSlim());
        var holder = new Thread(() =>
        {
            lock (LuaEnvManager.Lock)
            {
                held.Set();
                release.Wait();
            }
        });
        holder.Start();
        held.Wait();
        return new Release(() =>
        {
            release.Set();
            holder.Join();
        });
    }

    public void StopServer() => application.StopServer();

    public void StartServer() => application.StartServer();

    public void Dispose() => application.Dispose();

    private sealed class Release(Action release) : IDisposable
    {
        public void Dispose() => release();
    }

    private void WaitForMine()
    {
        Host.WaitFor(() => GameManager.isPlaying);
        Idle();
    }
}

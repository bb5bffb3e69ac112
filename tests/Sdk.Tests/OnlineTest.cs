/*
 * Runs a real server inside the test process, on the test's own folder and clock, and plays the
 * part of the game around the SDK. The SDK's callbacks write to InGame, Exits and PlayerIds, which
 * the tests read. The usual path is SwitchOn, TapStart or OpenStartPanel, the steps that fill a
 * panel, and TapIntoGame. StartBackend comes after a login, because it passes on the stored
 * account, player and token. The server starts before any device and outlives them all.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tarnby.Backend;
using Tarnby.Protocol;
using Tarnby.Server;

namespace Tarnby.Sdk.Tests;

/// <summary>A test against the real server, with just enough of a game around the SDK.</summary>
public abstract class OnlineTest : DeviceTest
{
    protected const string Address = "pete@example.org";
    protected const string Password = "quartz7-lantern";

    protected OnlineTest()
    {
        // Task.Run keeps the start-up off the test's synchronization context, which would
        // otherwise be blocked by waiting on Result. Sharing Clock means that SetLocalTime moves
        // the server's time too.
        Server = Task.Run(() =>
            LocalServer.StartAsync(new(Path.Combine(Root, "server")) { Time = Clock, Log = ServerLog.Enqueue })
        ).Result;
        // The server has its own certificate, so the client must trust it before the first
        // request.
        Engine.Http.TrustRoot(Server.Certificate);
        Settings = new SdkSettings().OnServer(Server.Url.AbsoluteUri, Server.BaseUrl);
        VelSDK.onExitGame = () => (InGame, Exits) = (false, Exits + 1);
        VelSDK.onBuildSDK = () => { };
        VelSDK.onPlayerID = (previous, player) => PlayerIds.Add((previous, player));
    }

    protected LocalServer Server { get; }

    /// <summary>The server's failures, and the operations that it turned down.</summary>
    protected ConcurrentQueue<string> ServerLog { get; } = [];
    protected bool InGame { get; private set; }
    protected int Exits { get; private set; }
    protected List<(uint Previous, uint Player)> PlayerIds { get; } = [];
    /// <summary>
    /// Filled by the handlers that StartBackend registers, and kept when a device is switched off
    /// and on.
    /// </summary>
    protected List<Notify> Notifies { get; } = [];
    /// <summary>
    /// The last word of the newest message in the server's outbox. It throws if nothing has been
    /// sent yet.
    /// </summary>
    protected string SentCode => File.ReadLines(Path.Combine(Root, "server", "outbox.txt")).Last().Split(' ')[^1];

    public override void Dispose()
    {
        // The game client stops first, then the server. The base comes last because it deletes
        // Root, where the server keeps its files.
        LogicInitor.Destroy();
        Task.Run(() => Server.DisposeAsync().AsTask()).Wait();
        base.Dispose();
    }

    protected void TapStart(bool loginNow = true)
    {
        // Reset first, so that a later true can come from this start alone. With a stored login
        // the callback may run at once.
        InGame = false;
        VelSDK.BuildSDK(loginNow, () => InGame = true);
    }

    protected void TapIntoGame(string button)
    {
        Host.Tap(button);
        Host.WaitFor(() => InGame);
    }

    /// <summary>Switches a device on and plays as its guest, new or returning.</summary>
    protected void PlayAsGuest(string device = "phone")
    {
        SwitchOn(device);
        OpenStartPanel();
        TapIntoGame("guestBT");
    }

    protected void OpenStartPanel()
    {
        TapStart(loginNow: false);
        // A returning guest gets a different panel first and has to leave it to reach the start
        // panel.
        if (VelSDK.IsGuest)
            Host.Tap("button");
    }

    protected void EnterAddress(string type = "Email", string address = Address)
    {
        Host.Tap(type);
        Fill("addressInput", address);
        Host.Tap("nextBT");
    }

    protected void FillCode()
    {
        Host.Tap("codeBT");
        // The button goes off once the request has been accepted. Reading the outbox sooner could
        // find no code, or an earlier one.
        Host.RunUntil(() => Host.Find("codeBT") is Button { Interactable: false });
        Fill("codeInput", SentCode);
    }

    protected void SignUp()
    {
        OpenStartPanel();
        EnterAddress();
        FillCode();
        Fill("passwordInput", Password);
        TapIntoGame("loginBT");
    }

    /// <summary>Logs the stored player in to the game server, as the game does after the SDK's login.</summary>
    protected void StartBackend()
    {
        Consts.InitUser(VelSDK.Account, VelSDK.PlayerID, VelSDK.Token, $"{VelConfig.channel}");
        Consts.InitHostPort(Server.Url.AbsoluteUri);
        LogicInitor.SetUptimeProvider(() => VelGlobal.Uptime());
        LogicInitor.RegisterDefaultErrorHandler((_, _) => { });
        LogicInitor.RegisterNotifyHandler((int)NotifyType.NtEmail, Notifies.Add);
        LogicInitor.RegisterNotifyHandler((int)NotifyType.NtOrder, Notifies.Add);
        var stage = UpdateHolder.UpdateStage.InfoFetch;
        LogicInitor.UpdateLua((reached, _) => stage = reached);
        // Init must wait until the update has reported its final stage.
        Host.WaitFor(() => stage >= UpdateHolder.UpdateStage.Complete);
        Assert.True(LogicInitor.Init(), string.Join('\n', Host.Logged));
        // Success is turned into 0, so that both outcomes end the wait and a failure shows its
        // code.
        var error = Await<int>(done =>
            Stage.Services.StartRoutine(UserData.UserDataReq(Stage.Services, _ => done(0), (code, _) => done(code)))
        );
        Assert.Equal(0, error);
    }

    protected void Sync()
    {
        // The operation is just queued here, and the frames that follow send it and take in the
        // answer.
        Api.QueueSyncOperation();
        Host.Advance(5);
    }

    protected JsonObject? Call(Action<VelSDKHttp.Answer> request) =>
        Await<JsonObject?>(done => request((_, json) => done(json)));
}

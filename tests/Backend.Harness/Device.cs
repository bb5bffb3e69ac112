using System.Security.Cryptography;
using Tarnby.Engine;
using Tarnby.Protocol;
using Tarnby.Scripting;
using static Tarnby.Backend.UpdateHolder;

namespace Tarnby.Backend.Harness;

public sealed record Account(string Url, uint Uid, uint Pid, string Token);

/// <summary>The backend on a headless host, set up as the session does it, with handlers that only take notes.</summary>
public sealed class Device : IClientInfo, IDisposable
{
    public const string Zone = "FormalGlobal";

    public Device(string dataDirectory, DrivenClock clock, Account account)
    {
        Host = new HeadlessHost(dataDirectory, clock) { FrameSeconds = 0.1f };
        Consts.Client = this;
        Consts.InitUser(account.Uid, account.Pid, account.Token, "Test");
        ConnectTo(account.Url);
        LogicInitor.SetUptimeProvider(() => (long)Host.Uptime.TotalSeconds);
        LogicInitor.SetRecover((code, _) => Recoveries.Add(code));
        LogicInitor.RegisterDefaultErrorHandler((code, msg) => Errors.Add(new(code, msg)));
        LogicInitor.RegisterErrorHandler((int)Consts.ErrorCode.HttpError, (_, _) => IsOffline = true);
        LogicInitor.RegisterErrorHandler((int)Consts.ErrorCode.HttpOk, (_, _) => IsOffline = false);
        foreach (var type in (NotifyType[])[NotifyType.NtEmail, NotifyType.NtOrder, NotifyType.NtAdsRewards])
            LogicInitor.RegisterNotifyHandler((int)type, Notifies.Add);
    }

    public string AppId => "tarnby";
    public string AppVersion { get; set; } = "1.6";
    public uint ZoneId { get; set; } = 5;
    public string ZoneName => Zone;
    public string DownloadUrl { get; private set; } = "";
    public bool IsOffline { get; set; }

    public HeadlessHost Host { get; }
    public List<Error> Errors { get; } = [];
    public List<int> Recoveries { get; } = [];
    public List<Notify> Notifies { get; } = [];
    public List<UpdateStage> Stages { get; } = [];

    public Player Stored => Player.Parser.ParseFrom(DataService.DB.GetPlayer(Consts.Pid)!.Data);

    /// <summary>The stored player's sequence number and a digest of its bytes, or null before the first login.</summary>
    public string? Fingerprint() =>
        DataService.DB.GetPlayer(Consts.Pid) is { } row
            ? $"{Player.Parser.ParseFrom(row.Data).SeqId} {Convert.ToHexString(SHA256.HashData(row.Data))}"
            : null;

    public void ConnectTo(string url)
    {
        DownloadUrl = url;
        Consts.InitUrl("tarnby", "qx", url);
        Consts.InitHostPort(url);
    }

    /// <summary>The whole start-up, online or not.</summary>
    public Player Start()
    {
        UpdateScripts();
        LogicInitor.Init();
        var login = LogIn();
        return login.Error.Code == 0 ? login.Resp.Player : throw new InvalidOperationException($"Login: {login.Error}");
    }

    public UpdateStage UpdateScripts()
    {
        Stages.Clear();
        LogicInitor.UpdateLua((stage, _) => Stages.Add(stage));
        Host.WaitFor(() => Stages[^1] >= UpdateStage.Complete);
        return Stages[^1];
    }

    public CommonResp<UserDataResp> LogIn() =>
        Run<UserDataResp>(done =>
            Stage.Services.StartRoutine(
                UserData.UserDataReq(
                    Stage.Services,
                    resp => done(new(resp)),
                    (code, msg) => done(new(new(), new(code, msg)))
                )
            )
        );

    /// <summary>Sends a request and runs frames until it has completed.</summary>
    public CommonResp<T> Run<T>(Action<Action<CommonResp<T>>> send)
    {
        CommonResp<T>? result = null;
        send(completed => result = completed);
        Host.WaitFor(() => result is not null);
        return result!;
    }

    /// <summary>Asks the server, and runs frames until everything is uploaded and the answers are handled.</summary>
    public void Sync()
    {
        Api.QueueSyncOperation();
        Host.WaitFor(() => OpLogManager.GetQueueLen() == 0);
        Host.Frame();
    }

    /// <summary>Claims a mail of diamonds, which the game's rules grant without asking the server.</summary>
    public Error ClaimDiamonds(long mailId)
    {
        var req = new GetObjectReq
        {
            Id = Number.NewInt64(mailId),
            Obj = new() { Id = (uint)ProductType.ProductDiamondBag },
        };
        return Run<GetObjectResp>(done => Gs.GetObject(req, done)).Error;
    }

    /// <summary>Digs one room with the game's rules: two operations, one of which draws random numbers.</summary>
    /// <param name="completed">Runs after each of the two has completed.</param>
    public void DigRoom(Action? completed = null)
    {
        var taken = Run<TakeResourceResp>(done => Gs.TakeResource(new() { Percent = 70 }, done));
        completed?.Invoke();
        var settled = Run<RoomSettleResp>(done => Gs.RoomSettle(new() { GoldValue = 5, GoldCount = 1 }, done));
        completed?.Invoke();
        if (taken.Error.Code != 0 || settled.Error.Code != 0)
            throw new InvalidOperationException($"The room was refused: {taken.Error}, {settled.Error}");
    }

    public void Dispose() => Host.Dispose();
}

using Google.Protobuf;
using Tarnby.Engine;
using Tarnby.Protocol;
using Tarnby.Scripting;
using static Tarnby.Backend.Consts;

namespace Tarnby.Backend;

/// <summary>
/// The road of a game operation: it gets its time on the main thread, runs through the rule scripts on the worker,
/// is stored with the new snapshot and queued for upload, and completes on the main thread.
/// </summary>
public static partial class Api
{
    const string StoreFailed = "更新玩家数据失败";

    internal static readonly AsyncExecutor CommonReqAsyncExecutor = new();

    // Requests that wait for a usable time keep the order they were made in: only the oldest tries again, and the
    // others follow it. Each trying on its own would let a later one overtake it. Main thread only.
    static readonly Queue<Action<long>> waitingForTime = new();

    /// <summary>Called on the main thread after a script error, when the scripts' state can no longer be trusted.</summary>
    public static Action<int, string>? Recover { get; set; }

    /// <summary>
    /// Runs one operation, and completes it unless the backend is destroyed first. The caller must leave the request
    /// alone from now on.
    /// </summary>
    public static void AsyncCommonReq<T>(int msgId, IMessage req, T resp, Action<CommonResp<T>> onFinished)
        where T : IMessage
    {
        var result = new CommonResp<T>(resp);
        // After a restart, whoever asked is gone, and the next login brings what the operation changed.
        var answer = LogicInitor.UnlessDestroyed(() => onFinished(result));
        GetNow(now =>
            CommonReqAsyncExecutor.RunAsync(() =>
            {
                try
                {
                    CommonReq(msgId, req, resp, now, Fail);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Fail((int)ErrorCode.UpdatePlayerDataFail, StoreFailed);
                }
                Dispatcher.Post(Complete);
            })
        );

        void Fail(int code, string msg) => (result.Error.Code, result.Error.Msg) = (code, msg);

        void Complete()
        {
            if (result.Error.Code == (int)ErrorCode.UpdatePlayerDataFail)
                ForegroundHandler.DefaultErrorHandler(result.Error.Code, StoreFailed);
            answer();
        }
    }

    /// <summary>
    /// Gives the server's time, never one before the last operation's: until the server has set the clock right, it
    /// asks again every second, and the callbacks that wait are served in the order they came. Stopping the backend drops
    /// them like any other queued request.
    /// </summary>
    public static void GetNow(Action<long> cb)
    {
        waitingForTime.Enqueue(cb);
        if (waitingForTime.Count == 1)
            HandOutTimes();
    }

    /// <summary>
    /// Calls back on the main thread once every operation asked for before has been stored or turned down, and its
    /// completion has run. Without a backend, at once; once it is destroyed, never.
    /// </summary>
    public static void AfterOperations(Action done)
    {
        if (!LogicInitor.inited)
        {
            done();
            return;
        }
        // The same roads as an operation, each in order: the wait for a time, the worker and the main thread.
        var answer = LogicInitor.UnlessDestroyed(done);
        GetNow(_ => CommonReqAsyncExecutor.RunAsync(() => Dispatcher.Post(answer)));
    }

    /// <summary>Forgets the requests that still wait for their time, as a stopped backend must.</summary>
    internal static void DropWaitingRequests() => waitingForTime.Clear();

    static void HandOutTimes()
    {
        if (ServerTime.GetServerTime() < ServerTime.lastOpTime)
        {
            OpLogManager.SyncTimeEnable();
            QueueSyncOperation();
            Dispatcher.Post(LogicInitor.UnlessDestroyed(HandOutTimes), delaySeconds: 1);
            return;
        }
        OpLogManager.SyncTimeDisable();
        while (waitingForTime.TryDequeue(out var cb))
        {
            var now = Math.Max(ServerTime.GetServerTime(), ServerTime.lastOpTime);
            ServerTime.lastOpTime = now;
            cb(now);
        }
    }

    /// <summary>
    /// Whether a request made now waits until the server has told the time, as after the device's clock was set back.
    /// Main thread only.
    /// </summary>
    public static bool WaitsForTime => waitingForTime.Count > 0 || ServerTime.GetServerTime() < ServerTime.lastOpTime;

    /// <summary>Queues a message for upload that is neither run by the scripts nor stored.</summary>
    public static void InsertOpLog(int msgId, IMessage req, OnError? onError = null) =>
        GetNow(now =>
            OpLogManager.QueueOperation(
                new()
                {
                    Uid = Uid,
                    MsgId = msgId,
                    Timestamp = now,
                    Data = req.ToByteArray(),
                }
            )
        );

    /// <summary>Makes the device ask the server soon, for its time and for notifications.</summary>
    public static void QueueSyncOperation() => OpLogManager.QueueSyncOperation();

    public static long ForbiddenUserLogin() => DataService.DB.ForbiddenLogin(Pid);

    public static void UnForbiddenUserLogin() => DataService.DB.UnForbiddenLogin(Pid);

    public static void AddHandledNotify(int type, long notifyId) =>
        DataService.DB.AddHandledNotify(Pid, type, notifyId);

    public static bool IsNotifyHandled(int type, long notifyId) => DataService.DB.IsNotifyHandled(Pid, type, notifyId);

    public static void UpdateUserId(uint oldId, uint newId) => DataService.DB.UpdateUserId(oldId, newId);

    internal static void CommonReq(int msgId, IMessage req, IMessage resp, long now, OnError onError)
    {
        lock (LuaEnvManager.Lock)
        {
            if (LuaEnvManager.Scripts is not { } scripts)
            {
                Log.Error(LuaEnvManager.NotInited);
                onError((int)ErrorCode.LuaNotInited, LuaEnvManager.NotInited);
            }
            else if (OpLogManager.GetQueueLen() > MaxUnSyncOpLogNum && Client.IsOffline)
            {
                FailSession(ErrorCode.CachedTooMuchOpLog, "缓存数据操作日志过多， 需要联网", onError);
            }
            else
            {
                lock (OpLogManager.Lock)
                    Execute(scripts, msgId, req, resp, now, onError);
            }
        }
    }

    static void Execute(RuleScripts scripts, int msgId, IMessage req, IMessage resp, long now, OnError onError)
    {
        var player = new Player();
        uint checkSum;
        try
        {
            checkSum = scripts.Dispatch(msgId, req, resp, now);
            if (LuaEnvManager.ErrorInLua is { Code: not 0 } refusal)
            {
                Log.Error($"{refusal.Code} {refusal.Msg}");
                onError(refusal.Code, refusal.Msg ?? "");
                return;
            }
            scripts.Serialize(player);
        }
        catch (Exception e)
        {
            OnScriptError(e.ToString(), onError);
            return;
        }

        var opLog = new DataService.OpLogV1
        {
            Uid = Uid,
            SeqId = player.SeqId = IncSeqId(),
            CfgVersion = Config.Version,
            MsgId = msgId,
            Timestamp = now,
            CheckSum = checkSum,
            Data = req.ToByteArray(),
        };
        if (DataService.DB.UpdatePlayerWithOpLog(Pid, player.ToByteArray(), opLog) is null)
            FailSession(ErrorCode.UpdatePlayerDataFail, StoreFailed, onError);
        else
            OpLogManager.QueueOperation(opLog);
    }

    static void OnScriptError(string error, OnError onError)
    {
        const int code = (int)ErrorCode.CallLuaError;
        const string msg = "我心态崩了";
        Log.Error(error);
        Logger.GetLogger().Error(error);
        UploadLog(error);
        Logger.GetLogger().Error(error);
        // Requests that are already waiting run before the recovery, and must not store what the script left half done.
        Log.Guard(LuaEnvManager.InitUserDataFromDb);
        Dispatcher.Post(() => Recover?.Invoke(code, msg));
        onError(code, msg);
    }

    /// <summary>Fails the request, and tells the session too.</summary>
    static void FailSession(ErrorCode code, string msg, OnError onError)
    {
        Log.Error(msg);
        ForegroundHandler.EnQueueError((int)code, msg);
        onError((int)code, msg);
    }
}

using Google.Protobuf;
using Tarnby.Engine;
using Tarnby.Protocol;

namespace Tarnby.Backend;

/// <summary>
/// Carries errors and the server's notifications from any thread to their handlers on the main thread, once a frame.
/// Handlers are registered on the main thread and run with no lock held.
/// </summary>
public sealed class ForegroundHandler : Node
{
    const int MaxNotifyAttempts = 3;

    static readonly Lock ErrorLock = new();
    static readonly List<(int Code, string Msg)> ErrorQueue = [];
    static readonly Dictionary<int, OnError> ErrorHandlers = [];

    static readonly Lock NotifyQueueLock = new();
    static readonly List<QueuedNotify> NotifyQueue = [];
    static readonly Dictionary<int, NotifyHandler> NotifyHandler = [];

    static ForegroundHandler? host;

    ForegroundHandler() { }

    /// <summary>Handles every code that has no handler of its own.</summary>
    public static OnError DefaultErrorHandler { get; private set; } = BuiltInErrorHandler;

    public static void RegisterErrorHandler(int code, OnError handler)
    {
        EnsureHost();
        ErrorHandlers[code] = handler;
    }

    public static void RegisterDefaultHandler(OnError handler)
    {
        EnsureHost();
        DefaultErrorHandler = handler;
    }

    public static void RegisterNotifyHandler(int type, NotifyHandler handler)
    {
        EnsureHost();
        NotifyHandler[type] = handler;
    }

    public static void EnQueueError(int code, string msg)
    {
        lock (ErrorLock)
            ErrorQueue.Add((code, msg));
        EnsureHost();
    }

    public static void EnQueueNotifies(IEnumerable<Notify> notifies)
    {
        lock (NotifyQueueLock)
            NotifyQueue.AddRange(notifies.Select(notify => new QueuedNotify(notify)));
        EnsureHost();
    }

    public static void EnQueueNotify(int type, IMessage message) =>
        EnQueueNotifies([new() { Type = type, Data = message.ToByteString() }]);

    public static void ClearQueue()
    {
        lock (ErrorLock)
            ErrorQueue.Clear();
        lock (NotifyQueueLock)
            NotifyQueue.Clear();
    }

    /// <summary>The backend's threads only run after the main thread has been here.</summary>
    internal static void EnsureHost()
    {
        if (host is null && Dispatcher.IsMainThread)
            host = Stage.Services.Add(new ForegroundHandler());
    }

    /// <summary>Hands the queued errors to their handlers now, as the next frame would.</summary>
    public static void HandleQueuedErrors()
    {
        foreach (var (code, msg) in TakeErrors())
            HandlerOf(code)(code, msg);
    }

    protected override void Update()
    {
        HandleQueuedErrors();
        foreach (var queued in PeekNotifies())
            Deliver(queued);
        Logger.GetLogger().Update(this);
    }

    // The end of the run.
    protected override void OnDestroy()
    {
        LogicInitor.Destroy();
        DataService.DB.Close();
        ErrorHandlers.Clear();
        NotifyHandler.Clear();
        (DefaultErrorHandler, host) = (BuiltInErrorHandler, null);
    }

    static (int, string)[] TakeErrors()
    {
        lock (ErrorLock)
        {
            var errors = ErrorQueue.ToArray();
            ErrorQueue.Clear();
            return errors;
        }
    }

    static QueuedNotify[] PeekNotifies()
    {
        lock (NotifyQueueLock)
            return NotifyQueue.ToArray();
    }

    static OnError HandlerOf(int code) => ErrorHandlers.GetValueOrDefault(code, DefaultErrorHandler);

    // A handler's failure ends the frame's step and leaves the notification for the next frame, but not for ever:
    // the server sends it again in the next session.
    static void Deliver(QueuedNotify queued)
    {
        const int unhandled = (int)Consts.ErrorCode.NotifyHandlerNotRegistered;
        if (++queued.Attempts <= MaxNotifyAttempts)
        {
            if (NotifyHandler.TryGetValue(queued.Notify.Type, out var handler))
                handler(queued.Notify);
            else
                HandlerOf(unhandled)(unhandled, $"消息({queued.Notify})的请求方法未注册");
        }
        lock (NotifyQueueLock)
            NotifyQueue.Remove(queued);
    }

    static void BuiltInErrorHandler(int code, string msg)
    {
        var line = $"{code}, {Logger.Masked(code, msg)}";
        if (code < (int)Consts.ErrorCode.DropOpLogBegin)
        {
            Log.Info(line);
            return;
        }
        DataService.DB.Clear(Consts.Pid);
        line += ", 清除本地数据并退出游戏";
        Log.Info(line);
        Logger.GetLogger().Fatal(line);
    }

    sealed class QueuedNotify(Notify notify)
    {
        public Notify Notify => notify;
        public int Attempts { get; set; }
    }
}

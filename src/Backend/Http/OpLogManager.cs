using Tarnby.Engine;
using static Tarnby.Backend.DataService;

namespace Tarnby.Backend;

/// <summary>The operations that the server has not acknowledged yet, and the thread that uploads them.</summary>
public static partial class OpLogManager
{
    /// <summary>Guards the queue. Whoever also needs <see cref="LuaEnvManager.Lock"/> takes that one first.</summary>
    internal static readonly Lock Lock = new();

    static readonly Queue<OpLogV1> Queue = [];
    static volatile bool syncTimeEnable;
    static volatile bool _closed;
    static Thread? _th;
    static UploadWaits? _waits;

    public enum OpLogNumChangeType
    {
        Init,
        Add,
        Delete,
    }

    /// <summary>Hears the queue's new length on the thread that changed it, under the lock: it must return at once.</summary>
    public static Action<OpLogNumChangeType, int>? OnOpLogNumChanged { get; set; }

    internal static bool IsRunning => _th is not null;

    public static uint GetQueueLen()
    {
        lock (Lock)
            return (uint)Queue.Count;
    }

    internal static void Init()
    {
        var waits = _waits = new UploadWaits();
        (_closed, unreachable) = (false, false);
        _th = new Thread(() => ConsumeOperation(waits)) { Name = "Operation upload", IsBackground = true };
        _th.Start();
    }

    /// <summary>Aborts an upload in flight, and returns once the thread has ended.</summary>
    internal static void Destroy()
    {
        lock (Lock)
        {
            if (_closed)
                return;
            _closed = true;
        }
        Log.Info("线程即将退出");
        _waits?.Close();
        _th?.Join();
        _th = null;
        lock (Lock)
            Queue.Clear();
        Log.Info("线程退出，Destroy返回");
    }

    internal static void InitLogQueue(List<OpLogV1> opLogs)
    {
        lock (Lock)
        {
            Queue.Clear();
            opLogs.ForEach(Queue.Enqueue);
            OnOpLogNumChanged?.Invoke(OpLogNumChangeType.Init, Queue.Count);
        }
        _waits?.SignalEntries();
    }

    internal static void QueueOperation(OpLogV1 opLog)
    {
        lock (Lock)
            QueueOperationLocked(opLog);
    }

    /// <summary>Queues a marker, which is never sent but makes the thread ask the server.</summary>
    internal static void QueueSyncOperation()
    {
        lock (Lock)
        {
            Queue.Enqueue(new() { Id = OpLogV1.MarkerId });
            _waits?.SignalEntries();
        }
    }

    /// <summary>From now on, every answer sets the server's time.</summary>
    internal static void SyncTimeEnable() => syncTimeEnable = true;

    internal static void SyncTimeDisable() => syncTimeEnable = false;

    static void QueueOperationLocked(OpLogV1 opLog)
    {
        if (_closed)
            return;
        Queue.Enqueue(opLog);
        OnOpLogNumChanged?.Invoke(OpLogNumChangeType.Add, Queue.Count);
        _waits?.SignalEntries();
    }
}

using Tarnby.Engine;
using static Tarnby.Backend.Consts;
using static Tarnby.Backend.DataService;

namespace Tarnby.Backend;

// Sending what waits before the player leaves, so that the next device to log in finds it on the server.
public static partial class OpLogManager
{
    /// <summary>Upload cycles that did not shorten the queue: failures, and answers that acknowledged nothing.</summary>
    static int setbacks;

    /// <summary>Whether the latest upload got no usable answer, so that the device counts as offline.</summary>
    static volatile bool unreachable;

    /// <summary>
    /// Sends the operations that wait now without the pause between batches, and calls <paramref name="done"/> on
    /// the main thread once the server has acknowledged them all. It gives up as soon as an upload fails or gains
    /// nothing, after <paramref name="within"/>, and at once when the latest upload found no server: whatever is left
    /// stays stored and goes with the next login on this device. Main thread only; frames go on meanwhile.
    /// </summary>
    public static void Flush(TimeSpan within, Action done)
    {
        var last = LastWaiting();
        if (!IsRunning || _closed || unreachable || last is not { } target)
        {
            done();
            return;
        }
        var (started, setbacksBefore) = (Time.Clock.GetTimestamp(), Volatile.Read(ref setbacks));
        _waits?.Hurry();
        Check();

        void Check()
        {
            var over =
                !IsRunning
                || _closed
                || Volatile.Read(ref setbacks) != setbacksBefore
                || Time.Clock.GetElapsedTime(started) >= within;
            if (!over && IsWaiting(target))
            {
                Dispatcher.Post(Check);
                return;
            }
            if (IsWaiting(target))
                Log.Info($"退出前未能上传全部操作, 剩余:{GetQueueLen()}");
            done();
        }
    }

    /// <summary>The number of the newest operation in the queue, markers aside.</summary>
    static uint? LastWaiting()
    {
        lock (Lock)
            return Queue.LastOrDefault(entry => entry.Id != OpLogV1.MarkerId)?.SeqId;
    }

    /// <summary>Whether the queue still holds an operation up to the given one.</summary>
    static bool IsWaiting(uint seqId)
    {
        lock (Lock)
            return Queue.Any(entry => entry.Id != OpLogV1.MarkerId && IsALEThanBUint32MayRoll(entry.SeqId, seqId));
    }
}

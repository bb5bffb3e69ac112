using Google.Protobuf;
using Tarnby.Engine;
using Tarnby.Protocol;
using static Tarnby.Backend.Consts;
using static Tarnby.Backend.DataService;

namespace Tarnby.Backend;

public static partial class OpLogManager
{
    const int MaxBatchSize = 100;

    /// <summary>Lets operations that arrive together travel together.</summary>
    const float GatherSeconds = 2;
    const float RetrySeconds = 5;

    static void ConsumeOperation(UploadWaits waits)
    {
        while (!_closed)
        {
            var batch = Gather();
            if (batch is [])
            {
                waits.WaitForEntries();
                waits.Pause(GatherSeconds);
            }
            else if (!TryUpload(batch, waits.Closed))
            {
                Interlocked.Increment(ref setbacks);
                waits.Pause(RetrySeconds);
            }
        }
        waits.End();
    }

    static List<OpLogV1> Gather()
    {
        lock (Lock)
            return [.. Queue.Take(MaxBatchSize)];
    }

    /// <returns>Whether the queue got shorter.</returns>
    static bool TryUpload(List<OpLogV1> batch, CancellationToken abort)
    {
        Log.Info($"get {batch.Count} operations");
        try
        {
            return Send(batch, abort) is { } answer && Apply(answer, batch);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            unreachable = true;
            ForegroundHandler.EnQueueError((int)ErrorCode.HttpError, e.Message);
            return false;
        }
    }

    static SyncOpLogBatchResp? Send(List<OpLogV1> batch, CancellationToken abort)
    {
        var request = new SyncOpLogBatchReq
        {
            DeviceId = DeviceId,
            LogLogs = { batch.Where(entry => entry.Id != OpLogV1.MarkerId).Select(ToItem) },
        };
        var answer = Engine.Http.SendBlocking(Http.Request(HttpMethod.Post, HostPort, request.ToByteArray()), abort);
        unreachable = answer.Failure != HttpFailure.None;
        if (unreachable)
        {
            Log.Info(answer.Error);
            ForegroundHandler.EnQueueError((int)ErrorCode.HttpError, answer.Error);
            return null;
        }
        if (answer.IsSuccess)
            return Plausible(SyncOpLogBatchResp.Parser.ParseFrom(answer.Body));
        if (Http.HttpResponseToBaseResponse(answer, _onError) is null)
            Log.Info(answer.Error);
        return null;
    }

    // Bytes of another message can decode as an answer. One that confirms operations which this device has not even
    // numbered yet would delete stored entries that never arrived, so it counts as no answer.
    static SyncOpLogBatchResp Plausible(SyncOpLogBatchResp answer)
    {
        var last = SeqId;
        if (
            answer.Code != 0
            || IsALEThanBUint32MayRoll(answer.SeqId, last) && IsALEThanBUint32MayRoll(answer.PersistedSeqId, last)
        )
            return answer;
        throw new InvalidDataException(
            $"同步应答不可信, SeqId:{answer.SeqId}, PersistedSeqId:{answer.PersistedSeqId}, 本地SeqId:{last}"
        );
    }

    static OpLogItem ToItem(OpLogV1 entry) =>
        new()
        {
            Timestamp = entry.Timestamp,
            SeqId = entry.SeqId,
            CodeVersion = entry.CfgVersion,
            MsgId = entry.MsgId,
            Data = ByteString.CopyFrom(entry.Data),
            CheckSum = entry.CheckSum,
        };

    static bool Apply(SyncOpLogBatchResp answer, List<OpLogV1> batch)
    {
        Log.Info($"SeqId: {answer.SeqId}");
        if (syncTimeEnable)
            Dispatcher.Post(() => ServerTime.SetServerTime(answer.Timestamp));
        var removed = Acknowledge(answer.SeqId, batch);
        DB.DeleteOpLog(Pid, answer.PersistedSeqId);
        if (answer.Code != 0 && !PreHandleError(answer))
            _onError(answer.Code, answer.Msg);
        ForegroundHandler.EnQueueNotifies(answer.Notifies);
        ForegroundHandler.EnQueueError((int)ErrorCode.HttpOk, "");
        return removed;
    }

    static bool Acknowledge(uint seqId, List<OpLogV1> sent)
    {
        lock (Lock)
        {
            var before = Queue.Count;
            while (Queue.TryPeek(out var head) && (IsALEThanBUint32MayRoll(head.SeqId, seqId) || IsAnswered(head)))
                Queue.Dequeue();
            OnOpLogNumChanged?.Invoke(OpLogNumChangeType.Delete, Queue.Count);
            return Queue.Count < before;
        }

        // These have no number of their own, and their 0 would count as the future just before the wrap.
        bool IsAnswered(OpLogV1 entry) =>
            entry is { Id: OpLogV1.MarkerId } or { MsgId: (int)SystemMsgType.LastDeviceIdUpdate }
            && sent.Contains(entry);
    }

    /// <summary>When the server misses operations that are still stored, queues them again.</summary>
    static bool PreHandleError(SyncOpLogBatchResp resp)
    {
        if (resp.Code != (int)ErrorCode.ClientSeqError)
            return false;
        var missing = DB.GetOpLogAfter(Pid, resp.SeqId);
        if (missing is [] || missing[0].SeqId != resp.SeqId + 1)
            return false;
        InitLogQueue(missing);
        return true;
    }

    static void _onError(int code, string msg)
    {
        Log.Info($"后台逻辑错误：{code} {Logger.Masked(code, msg)}");
        ForegroundHandler.EnQueueError(code, msg);
    }
}

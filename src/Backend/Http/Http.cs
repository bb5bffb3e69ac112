/*
 * Sends one-off messages to the game server and downloads files, as routines that the engine steps
 * through. CommonSyncReq wraps a message in a batch of one, waits on a MyWebRequest and hands
 * either the parsed answer or an error code to a callback; UserDataReq builds on it. Request adds
 * the user's headers to a request, and HttpResponseToBaseResponse turns an error body into a code
 * and a text.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Google.Protobuf;
using Tarnby.Engine;
using Tarnby.Protocol;

namespace Tarnby.Backend;

/// <summary>Single requests to the game server, outside the operation log.</summary>
static class Http
{
    /// <summary>
    /// Reported for failures noticed on this side, such as no address, no answer or an unreadable
    /// one; a code in the server's error body is passed on unchanged.
    /// </summary>
    const int HttpError = (int)Consts.ErrorCode.HttpError;

    public static IEnumerator UserDataReq(int timeout, Action<UserDataResp> onSuccess, OnError onError) =>
        CommonSyncReq<UserDataResp>(
            (int)SystemMsgType.UserData,
            new UserDataReq { Channel = Consts.Channel ?? "", DeviceId = Consts.DeviceId },
            timeout,
            resp =>
            {
                // An answer can parse well and still lack the player. Turning that into an error
                // here lets onSuccess rely on resp.Player.
                if (resp.Player is null)
                    onError(HttpError, "The server's answer holds no player.");
                else
                    onSuccess(resp);
            },
            onError
        );

    public static IEnumerator CommonSyncReq<T>(int msgId, IMessage msg, Action<T>? onSuccess, OnError? onError)
        where T : class, IMessage<T>, new() => CommonSyncReq(msgId, msg, 30, onSuccess, onError);

    /// <summary>A routine that sends one message as a batch of its own, and ends in one of the callbacks.</summary>
    public static IEnumerator CommonSyncReq<T>(
        int msgId,
        IMessage msg,
        int timeoutS,
        Action<T>? onSuccess,
        OnError? onError
    )
        where T : class, IMessage<T>, new()
    {
        if (Consts.HostPort == "")
        {
            onError?.Invoke(HttpError, "服务器地址为空");
            yield break;
        }

        // The message is no logged operation, so it has neither a sequence number nor a time of
        // its own.
        var batch = BuildSyncOpLogBatchReq(msgId, msg.ToByteArray(), seqId: 0, timestamp: 0);
        // The constructor already starts sending; the yield only waits until the exchange has
        // ended.
        var request = new MyWebRequest(Consts.HostPort, batch.ToByteArray(), timeoutS);
        yield return request;

        // Read only after the wait, because State takes the task's Result and would block the
        // thread before that.
        var answer = request.State;
        if (answer.Status != 200)
        {
            Log.Info(answer.Error);
            // A non-null result means that onError has already been called with the server's code.
            // Only null is reported here, so the caller hears of a failure once.
            if (HttpResponseToBaseResponse(answer, onError) is null)
                onError?.Invoke(HttpError, answer.Error);
        }
        else if (new MessageParser<T>(() => new()).TryParse(answer.Body) is { } resp)
            onSuccess?.Invoke(resp);
        else
            onError?.Invoke(HttpError, $"The server's answer is not a {typeof(T).Name}.");
    }

    public static SyncOpLogBatchReq BuildSyncOpLogBatchReq(int msgId, byte[] msg, uint seqId, long timestamp) =>
        new()
        {
            LogLogs =
            {
                new OpLogItem
                {
                    Timestamp = timestamp,
                    SeqId = seqId,
                    MsgId = msgId,
                    Data = ByteString.CopyFrom(msg),
                    CodeVersion = Config.Version,
                },
            },
        };

    /// <summary>Passes the code and text of an error body on. Null when there is no answer or no such body.</summary>
    public static BaseResponse? HttpResponseToBaseResponse(HttpResult response, OnError? onError)
    {
        if (response.Failure != HttpFailure.None)
            return null;
        BaseResponse error;
        try
        {
            // A body that is not a JSON object, such as an HTML error page, throws and ends as
            // null, which leaves the report to the caller.
            error = BaseResponse.Parse(response.Body);
        }
        catch (JsonException e)
        {
            Log.Info(e.Message);
            return null;
        }
        // Stands outside the try, so a JsonException thrown by the callback is not mistaken for a
        // bad body.
        onError?.Invoke(error.code, error.msg);
        return error;
    }

    /// <summary>
    /// Looser than the test in CommonSyncReq, which accepts 200 alone: a 204 is no error status
    /// here but fails there.
    /// </summary>
    public static bool IsErrorStatus(HttpResult answer) => answer.Status >= 400;

    /// <summary>A request in the name of the logged-in user.</summary>
    public static HttpRequest Request(HttpMethod method, string url, byte[] body) =>
        new(method, url)
        {
            Body = body,
            Timeout = TimeSpan.FromSeconds(30),
            Headers = new Dictionary<string, string>
            {
                ["Authorization"] = Consts.Token ?? "",
                ["Uid"] = Consts.Uid.ToString(CultureInfo.InvariantCulture),
                ["CV"] = Consts.Version.ToString(CultureInfo.InvariantCulture),
            },
        };

    /// <summary>A routine that downloads a file, and ends in one of the callbacks.</summary>
    public static IEnumerator Download(string url, TimeSpan timeout, Action<byte[]> onBytes, Action<string> onError)
    {
        // Does not go through Request, so the user's token is not added for this url. The
        // qualified name is needed because plain Http means this class.
        var download = Engine.Http.SendAsync(HttpRequest.Get(url) with { Timeout = timeout });
        yield return Wait.For(download);
        if (download.Result.IsSuccess)
            onBytes(download.Result.Body);
        else
            onError(download.Result.Error);
    }
}

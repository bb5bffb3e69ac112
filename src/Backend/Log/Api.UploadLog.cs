using System.Collections;
using System.Text.Json;
using Tarnby.Engine;

namespace Tarnby.Backend;

public static partial class Api
{
    /// <summary>A routine that uploads the tail of the diagnostic log.</summary>
    public static IEnumerator UploadLog(Action onSuccess, OnError onError)
    {
        var data = Logger.GetLogger().GetUploadData();
        if (data.Length == 0)
        {
            onSuccess();
            yield break;
        }

        var upload = Engine.Http.SendAsync(LogUpload(data));
        yield return Wait.For(upload);
        var answer = upload.Result;
        if (answer.Failure != HttpFailure.None)
            onError((int)Consts.ErrorCode.HttpError, answer.Error);
        else if (Http.IsErrorStatus(answer))
        {
            var (code, msg) = ErrorOf(answer);
            onError(code, msg);
        }
        else
            onSuccess();
    }

    /// <summary>Uploads one text, after its length in bytes, and blocks until the server has answered.</summary>
    public static bool UploadLog(string text)
    {
        using var body = new MemoryStream();
        new BinaryWriter(body).Write(text);
        var answer = Engine.Http.SendBlocking(LogUpload(body.ToArray()));
        if (!answer.IsSuccess)
            Log.Error(answer.Error);
        return answer.Status == 200;
    }

    static HttpRequest LogUpload(byte[] body) => Http.Request(HttpMethod.Put, Consts.HttpTrueUrl + Cfg.UploadUrl, body);

    static BaseResponse ErrorOf(HttpResult answer)
    {
        try
        {
            return BaseResponse.Parse(answer.Body);
        }
        catch (JsonException e)
        {
            Log.Error(answer.Text + e.Message);
            return new((int)Consts.ErrorCode.HttpError);
        }
    }
}

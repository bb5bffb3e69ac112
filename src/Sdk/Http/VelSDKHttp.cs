using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnby.Sdk;

/// <summary>The client of the web services. Every answer arrives on the main thread; nothing is retried here.</summary>
public static partial class VelSDKHttp
{
    /// <summary>In seconds.</summary>
    public const int HttpTimeOut = 10;

    private const int ShortTimeOut = 3;

    /// <summary>Takes the transport's result and the answer. A non-zero code in the envelope is still <c>OK</c>.</summary>
    public delegate void Answer(HttpCode code, JsonObject? json);

    /// <summary>Takes the transport's result, its error text and the answer, which is empty after a failure.</summary>
    public delegate void Answer<in T>(HttpCode code, string message, T answer);

    public static string? HttpURL { get; internal set; }
    public static string? HttpOtherURL { get; internal set; }
    public static string HttpDownloadURL { get; internal set; } = "";

    /// <summary>True for the main base, false for the mirror.</summary>
    public static bool IsHttpAbled { get; private set; } = true;

    /// <summary>Whether the last review fetch or network test got through.</summary>
    public static bool isNetworkOk { get; set; }

    /// <summary>The base of the next request.</summary>
    public static string HttpTrueURL => (IsHttpAbled ? null : HttpOtherURL) ?? HttpURL ?? "";

    public static string HttpResourcesDownloadURL => HttpDownloadURL is "" ? HttpTrueURL : HttpDownloadURL;

    public static void ExchangeHTTP() => IsHttpAbled = !IsHttpAbled;

    public static void Get(string url, Answer callback) => Get(url, HttpTimeOut, callback);

    public static void Get(string url, int timeout, Answer callback) =>
        Start("Get", url, GetNormal(url, timeout, callback));

    public static void Delete(string url, Answer callback) =>
        Start("Delete", url, DeleteNormal(url, HttpTimeOut, callback));

    public static void Post(string url, JsonObject json, Answer callback) =>
        Start("Post", url, PostNormal(url, json, callback));

    public static void Get<T>(string url, Answer<T> callback)
        where T : class, new() => Start("Get", url, Exchange(Request(HttpMethod.Get, url), Typed(callback)));

    public static void Post<T>(string url, object record, Answer<T> callback)
        where T : class, new() => Start("Post", url, Exchange(PostRequest(url, record), Typed(callback)));

    /// <summary>The request as a routine for the caller to run.</summary>
    public static IEnumerator GetNormal(string url, int timeout, Answer callback) =>
        Exchange(Request(HttpMethod.Get, url, timeout), Untyped(callback));

    /// <inheritdoc cref="GetNormal"/>
    public static IEnumerator DeleteNormal(string url, int timeout, Answer callback) =>
        Exchange(Request(HttpMethod.Delete, url, timeout), Untyped(callback));

    /// <inheritdoc cref="GetNormal"/>
    public static IEnumerator PostNormal(string url, JsonObject json, Answer callback) =>
        Exchange(PostRequest(url, json), Untyped(callback));

    public static HttpRequest InitHeader(HttpRequest request) =>
        request with
        {
            Headers = new Dictionary<string, string>
            {
                ["Authorization"] = VelSDK.Token,
                ["Uid"] = VelSDK.Account.ToString(CultureInfo.InvariantCulture),
                ["CV"] = VelConfig.Settings.AppVersion,
                ["Channel"] = VelConfig.channel.ToString(),
            },
        };

    /// <summary>Calls back with the envelope's data, or with null after any failure.</summary>
    /// <param name="error">Logged before the transport's error text.</param>
    internal static void GetData<T>(string url, string error, Action<T?> callback)
        where T : class =>
        Get<HttpResp<T>>(
            url,
            (code, message, answer) =>
            {
                if (code != HttpCode.OK)
                    Log.Error(error + message);
                callback(answer.code == 0 ? answer.data : null);
            }
        );

    internal static void Reset() =>
        (IsHttpAbled, isNetworkOk, HttpDownloadURL) = (true, false, VelConfig.Settings.DownloadHost);

    private static void Start(IEnumerator routine) => Stage.Services.StartRoutine(routine);

    private static void Start(string verb, string url, IEnumerator routine)
    {
        // A query can hold a token or an address.
        Log.Info($"VelSDK,{verb}:{url.Split('?')[0]}");
        Start(routine);
    }

    private static HttpRequest Request(HttpMethod method, string url, int timeout = HttpTimeOut) =>
        new(method, url) { Timeout = TimeSpan.FromSeconds(timeout < 1 ? HttpTimeOut : timeout) };

    private static HttpRequest PostRequest(string url, object body) =>
        Request(HttpMethod.Post, url) with
        {
            Body = JsonSerializer.SerializeToUtf8Bytes(body, Json.Options),
            ContentType = "application/json",
        };

    /// <param name="done">Takes the answer's text, or else the error's.</param>
    private static IEnumerator Exchange(HttpRequest request, Action<HttpCode, string> done)
    {
        HttpResult? result = null;
        Http.Send(InitHeader(request), answer => result = answer);
        while (result is null)
            yield return null;

        var (code, text) =
            result.IsSuccess ? (HttpCode.OK, result.Text)
            : result.Failure == HttpFailure.Timeout ? (HttpCode.TimeOut, "time out")
            : (HttpCode.Error, result.Error);
        if (code == HttpCode.Error && request.Method == HttpMethod.Post)
            Log.Error($"错误：{text}");
        Log.Guard(() => done(code, text));
        if (code != HttpCode.OK)
            ExchangeHTTP();
    }

    private static Action<HttpCode, string> Untyped(Answer callback) =>
        (code, text) => callback(code, code == HttpCode.TimeOut ? null : Json.Parse(text));

    private static Action<HttpCode, string> Typed<T>(Answer<T> callback)
        where T : class, new() =>
        (code, text) =>
        {
            if (code == HttpCode.OK)
                callback(code, "", Json.Parse(text).As<T>() ?? new T());
            else
                callback(code, text, new T());
        };
}

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarnby.Backend.Harness;
using Tarnby.Sdk;

namespace Tarnby.Benchmarks;

/// <summary>What came back: the status (0 when no answer came) and the envelope's code, if it had one.</summary>
internal readonly record struct WebAnswer(
    int Status,
    int? Code,
    JsonObject? Data,
    double Milliseconds,
    byte[]? Body = null
)
{
    public bool Succeeded => Status == 200 && Code == 0;

    public override string ToString() =>
        Status == 0 ? "no answer"
        : Code is { } code ? $"status {Status}, code {code}{(Message is { } message ? $" ({message})" : "")}"
        : $"status {Status}";

    /// <summary>What the envelope says of its code, if anything.</summary>
    public string? Message => Body is null ? null : EnvelopeText(Body);

    private static string? EnvelopeText(byte[] body)
    {
        try
        {
            return JsonNode.Parse(body) is JsonObject { } envelope && envelope["msg"] is JsonValue message
                ? message.GetValue<string>()
                : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}

/// <summary>
/// Connections from one local loopback address to a server, sending the web requests in the form that the client's
/// SDK gives them. Trusts only the server's own certificate, as the client does.
/// </summary>
internal sealed class WebCaller : IDisposable
{
    /// <summary>The SDK's time-out of a web request.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(VelSDKHttp.HttpTimeOut);

    private readonly HttpClient client;
    private readonly Uri zoneBase;

    public WebCaller(LoneServer server, IPAddress local, int connections)
    {
        zoneBase = server.ZoneBase("FormalGlobal");
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = connections,
            ConnectTimeout = Patience,
            ConnectCallback = Loopback.ConnectFrom(local),
        };
        handler.SslOptions.CertificateChainPolicy = new()
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            CustomTrustStore = { server.Certificate },
            RevocationMode = X509RevocationMode.NoCheck,
        };
        client = new HttpClient(handler) { Timeout = Patience };
    }

    /// <summary>The player's user id and session token, once logged in.</summary>
    public (uint Uid, string Token) Identity { get; set; } = (0, "");

    /// <summary>The device id that the game server gave, once logged in there.</summary>
    public uint DeviceId { get; set; }

    public Task<WebAnswer> GetAsync(string path, CancellationToken cancel = default) =>
        SendAsync(Request(HttpMethod.Get, path), cancel);

    /// <summary>A GET of any address of the server, with the SDK's headers.</summary>
    public Task<WebAnswer> GetAsync(Uri url, CancellationToken cancel = default) =>
        SendAsync(Request(HttpMethod.Get, url), cancel);

    public Task<WebAnswer> PostAsync(string path, JsonObject body, CancellationToken cancel = default) =>
        PostAsync(path, JsonSerializer.SerializeToUtf8Bytes(body), cancel);

    public Task<WebAnswer> PostAsync(string path, byte[] json, CancellationToken cancel = default)
    {
        var request = Request(HttpMethod.Post, path);
        request.Content = new ByteArrayContent(json) { Headers = { { "Content-Type", "application/json" } } };
        return SendAsync(request, cancel);
    }

    /// <summary>A diagnostic log upload.</summary>
    public Task<WebAnswer> UploadLogAsync(byte[] log) =>
        SendAsync(FromBackend(HttpMethod.Put, new Uri(zoneBase, "api/qx/log/upload"), log), default);

    /// <summary>An upload of operations to the game server at the server's root.</summary>
    public Task<WebAnswer> UploadOperationsAsync(byte[] batch) =>
        SendAsync(FromBackend(HttpMethod.Post, new Uri(zoneBase, "/"), batch), default);

    public void Dispose() => client.Dispose();

    // The backend sends its own headers and no content type.
    private HttpRequestMessage FromBackend(HttpMethod method, Uri url, byte[] body)
    {
        var request = new HttpRequestMessage(method, url) { Content = new ByteArrayContent(body) };
        request.Headers.TryAddWithoutValidation("Authorization", Identity.Token);
        request.Headers.TryAddWithoutValidation("Uid", Identity.Uid.ToString(CultureInfo.InvariantCulture));
        request.Headers.TryAddWithoutValidation("CV", "1");
        return request;
    }

    private HttpRequestMessage Request(HttpMethod method, string path) =>
        Request(method, new Uri(zoneBase, $"api/{VelConfig.ModuleNameShort}{path}"));

    private HttpRequestMessage Request(HttpMethod method, Uri url)
    {
        var request = new HttpRequestMessage(method, url);
        request.Headers.TryAddWithoutValidation("Authorization", Identity.Token);
        request.Headers.TryAddWithoutValidation("Uid", Identity.Uid.ToString(CultureInfo.InvariantCulture));
        request.Headers.TryAddWithoutValidation("CV", "1.0");
        request.Headers.TryAddWithoutValidation("Channel", nameof(VelEnum.ChannelType.Android_Google));
        return request;
    }

    // Whatever the server does, refusing, dropping or stalling, ends as an answer here, never as an exception.
    private async Task<WebAnswer> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        var start = Stopwatch.GetTimestamp();
        double Elapsed() => Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        using (request)
            try
            {
                using var response = await client.SendAsync(request, cancel);
                var body = await response.Content.ReadAsByteArrayAsync(cancel);
                var (code, data) = EnvelopeOf(body);
                return new((int)response.StatusCode, code, data, Elapsed(), body);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                return new(0, null, null, Elapsed());
            }
    }

    private static (int?, JsonObject?) EnvelopeOf(byte[] body)
    {
        try
        {
            return JsonNode.Parse(body) is JsonObject { } envelope && envelope["code"] is JsonValue code
                ? (code.GetValue<int>(), envelope["data"] as JsonObject)
                : (null, null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return (null, null);
        }
    }
}

using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Harness;

/// <summary>How <see cref="FaultyProxy"/> spoils the server's answers.</summary>
public enum Fault
{
    /// <summary>It passes every exchange on unchanged.</summary>
    None,

    /// <summary>Status 200 with bytes that are no message at all.</summary>
    Garbage,

    /// <summary>Status 200 with the answer of the login's exchange, which reads as an upload's that acknowledges far too much.</summary>
    WrongMessage,

    /// <summary>Status 500 with the error body that the makers' servers send.</summary>
    ServerError,

    /// <summary>Status 500 with an error body whose fields have the wrong types.</summary>
    WrongJson,

    /// <summary>Status 502 with a web page, as a broken gateway answers.</summary>
    Gateway,

    /// <summary>The real answer, cut off half way.</summary>
    Truncated,

    /// <summary>The real answer, four seconds late: beyond the login's short time-out.</summary>
    Slow,
}

/// <summary>Stands between the device and the game server, and answers as a broken network or server would.</summary>
public sealed class FaultyProxy : IDisposable
{
    private static readonly string[] Forwarded = ["Authorization", "Uid", "CV"];

    private static readonly byte[] WrongMessage = new Protocol.UserDataResp
    {
        Timestamp = 1_800_000_000_000,
        DeviceId = 1_000_000,
    }.ToByteArray();

    private readonly WebApplication app;
    private readonly HttpClient client;
    private readonly Uri target;

    /// <param name="target">The endpoint that the device would reach without the proxy.</param>
    /// <param name="root">The certificate that the target's is signed with.</param>
    public FaultyProxy(string target, X509Certificate2 root)
    {
        this.target = new(target);
        var handler = new SocketsHttpHandler { UseProxy = false };
        handler.SslOptions.CertificateChainPolicy = new()
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            CustomTrustStore = { root },
            RevocationMode = X509RevocationMode.NoCheck,
        };
        client = new(handler);

        var builder = WebApplication.CreateEmptyBuilder(new());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(AnswerAsync);
        app.StartAsync().GetAwaiter().GetResult();
    }

    public Fault Fault { get; set; }

    public string Url => app.Urls.First() + "/";

    /// <summary>The exchanges so far.</summary>
    public int Requests => requests;

    private int requests;

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        client.Dispose();
    }

    private async Task AnswerAsync(HttpContext context)
    {
        Interlocked.Increment(ref requests);
        var fault = Fault;
        var (status, body) = fault switch
        {
            Fault.Garbage => (200, Encoding.UTF8.GetBytes("\u0007 no message here \u00ff")),
            Fault.WrongMessage => (200, WrongMessage),
            Fault.ServerError => (500, Encoding.UTF8.GetBytes("""{"code":2,"msg":"The server failed."}""")),
            Fault.WrongJson => (500, Encoding.UTF8.GetBytes("""{"code":"two","msg":{"text":2}}""")),
            Fault.Gateway => (502, Encoding.UTF8.GetBytes("<html><body>Bad gateway</body></html>")),
            _ => await ForwardAsync(context.Request),
        };
        if (fault == Fault.Truncated)
            body = body[..(body.Length / 2)];
        if (fault == Fault.Slow)
            await Task.Delay(TimeSpan.FromSeconds(4));
        context.Response.StatusCode = status;
        await context.Response.BodyWriter.WriteAsync(body);
    }

    private async Task<(int, byte[])> ForwardAsync(Microsoft.AspNetCore.Http.HttpRequest request)
    {
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body);
        using var forwarded = new HttpRequestMessage(HttpMethod.Post, target)
        {
            Content = new ByteArrayContent(body.ToArray()),
        };
        foreach (var name in Forwarded)
            forwarded.Headers.TryAddWithoutValidation(name, request.Headers[name].ToString());
        using var answer = await client.SendAsync(forwarded);
        return ((int)answer.StatusCode, await answer.Content.ReadAsByteArrayAsync());
    }
}

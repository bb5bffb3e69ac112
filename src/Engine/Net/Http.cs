using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Tarnby.Engine;

/// <summary>The HTTP client. Failures come back as results; nothing here throws.</summary>
public static class Http
{
    private static HttpClient client = NewClient();

    private static readonly HttpResult Aborted = new(HttpFailure.Aborted, 0, [], "Request aborted");

    private static X509Certificate2[] extraRoots = [];

    /// <summary>
    /// Lets go of the connections kept for further requests, so that the next request to each server opens a new one.
    /// A server that stopped and started again at the same address may reset a kept connection under the next request
    /// sent on it before the client has seen it close, and such a request is not sent again. Requests under way finish
    /// on their own connections.
    /// </summary>
    public static void DropConnections() => Volatile.Write(ref client, NewClient());

    private static HttpClient NewClient() =>
        new(
            new SocketsHttpHandler
            {
                UseCookies = false,
                Proxy = new SystemProxyExceptLoopback(),
                SslOptions = { RemoteCertificateValidationCallback = IsTrusted },
            }
        )
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

    /// <summary>Trusts one more root beside the system's. Names and dates are still checked in full.</summary>
    public static void TrustRoot(X509Certificate2 root) => extraRoots = [.. extraRoots, root];

    /// <summary>Sends from any thread and calls back on the main thread.</summary>
    public static void Send(HttpRequest request, Action<HttpResult> done, CancellationToken abort = default)
    {
        var work = BackgroundWork.Begin();
        _ = Task.Run(
            async () =>
            {
                using (work)
                {
                    var result = await SendAsync(request, abort);
                    Dispatcher.Post(() => done(result));
                }
            },
            CancellationToken.None
        );
    }

    /// <summary>Blocks until the answer is there, or until <paramref name="abort"/> is set. For worker threads.</summary>
    public static HttpResult SendBlocking(HttpRequest request, CancellationToken abort = default)
    {
        var exchange = SendAsync(request, abort);
        // After an abort the exchange still needs a pool thread to unwind, which a busy process may not have for
        // minutes. A thread that is being stopped, and joined, must not wait for that.
        if (abort.CanBeCanceled)
            WaitHandle.WaitAny([((IAsyncResult)exchange).AsyncWaitHandle, abort.WaitHandle]);
        return exchange.IsCompleted || !abort.IsCancellationRequested ? exchange.GetAwaiter().GetResult() : Aborted;
    }

    /// <summary>In a routine: <c>yield return Wait.For(task)</c>.</summary>
    public static Task<HttpResult> SendAsync(HttpRequest request, CancellationToken abort = default)
    {
        var work = BackgroundWork.Begin();
        var exchange = ExchangeAsync(request, abort);
        // Only after the task has completed, or frames could race ahead of a routine that waits for it.
        exchange.ContinueWith(_ => work.Dispose(), TaskScheduler.Default);
        return exchange;
    }

    private static async Task<HttpResult> ExchangeAsync(HttpRequest request, CancellationToken abort)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(abort);
        limit.CancelAfter(request.Timeout);
        try
        {
            using var message = ToMessage(request);
            using var response = await Volatile.Read(ref client).SendAsync(message, limit.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var error = response.IsSuccessStatusCode ? "" : $"HTTP {status} {response.ReasonPhrase}";
            return new(HttpFailure.None, status, body, error);
        }
        catch (OperationCanceledException)
        {
            return abort.IsCancellationRequested ? Aborted : new(HttpFailure.Timeout, 0, [], "Request timeout");
        }
        catch (Exception error)
            when (error
                    is HttpRequestException
                        or IOException
                        or FormatException
                        or InvalidOperationException
                        or NotSupportedException
            )
        {
            return new(HttpFailure.Network, 0, [], error.Message);
        }
    }

    private static HttpRequestMessage ToMessage(HttpRequest request)
    {
        var message = new HttpRequestMessage(request.Method, request.Url);
        foreach (var (name, value) in request.Headers)
            message.Headers.TryAddWithoutValidation(name, value.ReplaceLineEndings(""));
        if (request.Body is not null)
            message.Content = new ByteArrayContent(request.Body);
        if (request.ContentType is not null)
            message.Content?.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        return message;
    }

    private static bool IsTrusted(object _, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors)
            return errors == SslPolicyErrors.None;
        if (certificate is not X509Certificate2 leaf || chain is null)
            return false;
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(extraRoots);
        return chain.Build(leaf);
    }

    private sealed class SystemProxyExceptLoopback : System.Net.IWebProxy
    {
        public System.Net.ICredentials? Credentials { get; set; } = HttpClient.DefaultProxy.Credentials;

        public Uri? GetProxy(Uri destination) => HttpClient.DefaultProxy.GetProxy(destination);

        public bool IsBypassed(Uri host) => host.IsLoopback || HttpClient.DefaultProxy.IsBypassed(host);
    }
}

using Tarnby.Engine;

namespace Tarnby.Backend;

/// <summary>
/// One POST to the game server, for a routine to wait on. The time-out counts the clock's whole seconds, so 2 means
/// between two and three.
/// </summary>
sealed class MyWebRequest : IWait
{
    readonly CancellationTokenSource abort = new();
    readonly Task<HttpResult> wr;
    readonly long startAt = Now;
    readonly int timeout;

    public MyWebRequest(string url, byte[] data, int timeoutS)
    {
        timeout = timeoutS;
        var request = Http.Request(HttpMethod.Post, url, data) with { Timeout = TimeSpan.FromSeconds(timeoutS + 1) };
        wr = Engine.Http.SendAsync(request, abort.Token);
    }

    /// <summary>How the exchange ended. Only for after the wait.</summary>
    public HttpResult State => wr.Result;

    public bool KeepWaiting
    {
        get
        {
            if (Now - startAt > timeout)
                abort.Cancel();
            return !wr.IsCompleted;
        }
    }

    static long Now => Time.Clock.GetUtcNow().ToUnixTimeSeconds();
}

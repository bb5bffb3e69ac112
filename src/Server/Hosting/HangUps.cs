using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>
/// Requests whose caller went away before the answer: no failure of the server, and under a flood there are many, so
/// they make one short line a minute at most.
/// </summary>
sealed class HangUps(ServerOptions options)
{
    readonly CallerLine line = new(options);

    /// <summary>
    /// Whether the request failed as its connection ended: the caller closed or reset it, or the server closed it for
    /// what the caller sent, which a body being read learns as a failed read before the request's own abort.
    /// </summary>
    public static bool Ended(HttpContext context, Exception e)
    {
        if (context.RequestAborted.IsCancellationRequested)
            return true;
        for (Exception? cause = e; cause is not null; cause = cause.InnerException)
            if (cause is ConnectionResetException or ConnectionAbortedException)
                return true;
        return false;
    }

    public void Count(HttpContext context) =>
        line.Write(others => $"{CallerLine.Shown(context.Request)}: the caller hung up before the answer{others}");
}

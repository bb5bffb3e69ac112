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

    public static bool Ended(HttpContext context, Exception e) =>
        context.RequestAborted.IsCancellationRequested || e is ConnectionResetException or ConnectionAbortedException;

    public void Count(HttpContext context) =>
        line.Write(others => $"{CallerLine.Shown(context.Request)}: the caller hung up before the answer{others}");
}

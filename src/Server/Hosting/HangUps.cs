using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>
/// Requests whose caller went away before the answer: no failure of the server, and under a flood there are many, so
/// they make one short line a minute at most.
/// </summary>
sealed class HangUps(ServerOptions options)
{
    static readonly TimeSpan Quiet = TimeSpan.FromMinutes(1);
    const int ShownPath = 80;

    readonly Lock gate = new();
    DateTimeOffset? lastLine;
    int unreported;

    public static bool Ended(HttpContext context, Exception e) =>
        context.RequestAborted.IsCancellationRequested || e is ConnectionResetException or ConnectionAbortedException;

    public void Count(HttpContext context)
    {
        int more;
        lock (gate)
        {
            var now = options.Time.GetUtcNow();
            // A clock set back ends the quiet at once rather than prolong it.
            if (lastLine is { } last && now >= last && now - last < Quiet)
            {
                unreported++;
                return;
            }
            (lastLine, more, unreported) = (now, unreported, 0);
        }
        var path = context.Request.Path.Value ?? "";
        var shown = path.Length > ShownPath ? path[..ShownPath] + "..." : path;
        var others = more > 0 ? $", as did {more} more in the minute before" : "";
        options.Log($"{context.Request.Method} {shown}: the caller hung up before the answer{others}");
    }
}

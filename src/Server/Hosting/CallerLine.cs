using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>
/// A line of the log that callers can cause as often as they like: it is written once each
/// <see cref="ServerLimits.CallerLinePeriod"/> at most, and the next one says how many were held back, so that a flood
/// of bad requests neither fills the disk nor buries other lines.
/// </summary>
sealed class CallerLine(ServerOptions options)
{
    const int ShownPath = 80;

    readonly Lock gate = new();
    DateTimeOffset? lastLine;
    int unreported;

    /// <summary>Writes the line, given ", as did N more in the minute before" or nothing, unless one was written lately.</summary>
    public void Write(Func<string, string> line)
    {
        int more;
        lock (gate)
        {
            var now = options.Time.GetUtcNow();
            // A clock set back ends the quiet at once rather than prolong it.
            if (lastLine is { } last && now >= last && now - last < options.Limits.CallerLinePeriod)
            {
                unreported++;
                return;
            }
            (lastLine, more, unreported) = (now, unreported, 0);
        }
        options.Log(line(more > 0 ? $", as did {more} more in the minute before" : ""));
    }

    /// <summary>
    /// The request's method and path, the path cut short and its control characters written as the caller sent them,
    /// percent-encoded: the caller chooses it, and a line break would start a line of the caller's own.
    /// </summary>
    public static string Shown(HttpRequest request)
    {
        var path = request.Path.Value ?? "";
        var shown = path.Length > ShownPath ? path[..ShownPath] + "..." : path;
        if (shown.Any(char.IsControl))
            shown = string.Concat(shown.Select(letter => char.IsControl(letter) ? $"%{(int)letter:X2}" : $"{letter}"));
        return $"{request.Method} {shown}";
    }
}

using System.Globalization;
using System.Net;

namespace Tarnby.Server;

/// <summary>
/// Slows password guessing: each account counts the wrong passwords from each remote address, and past a few of them
/// the next guess from that address waits, longer each time. A guess is counted before it is judged, so parallel
/// connections gain nothing. Any thread may call.
/// </summary>
internal sealed class LoginThrottle(ServerOptions options)
{
    private sealed record Failures(int Count, DateTimeOffset Last, DateTimeOffset Until);

    private readonly Lock gate = new();
    private readonly Dictionary<(uint UserId, IPAddress From), Failures> records = [];

    /// <summary>Counts a guess as wrong until <see cref="Judged"/> says otherwise, or refuses it with the wait.</summary>
    public void Begin(uint userId, IPAddress from)
    {
        var now = options.Time.GetUtcNow();
        lock (gate)
        {
            var known = records.GetValueOrDefault((userId, from));
            if (known is not null && known.Until > now)
            {
                var seconds = Math.Ceiling((known.Until - now).TotalSeconds).ToString(CultureInfo.InvariantCulture);
                throw new WebRefusal(WebCode.TryAgain, $"Too many wrong passwords. Try again in {seconds} s.");
            }
            var count = known is null || IsForgotten(known, now) ? 1 : known.Count + 1;
            MakeRoom(now);
            records[(userId, from)] = new(count, now, now + Pause(count));
        }
    }

    /// <summary>A right password clears the count of its address.</summary>
    public void Judged(uint userId, IPAddress from, bool isRight)
    {
        if (!isRight)
            return;
        lock (gate)
            records.Remove((userId, from));
    }

    private TimeSpan Pause(int failures)
    {
        var doublings = failures - options.Limits.FreeLoginFailures;
        if (doublings < 0)
            return TimeSpan.Zero;
        var pause = options.Limits.FirstLoginPause * Math.Pow(2, Math.Min(doublings, 30));
        return pause < options.Limits.LongestLoginPause ? pause : options.Limits.LongestLoginPause;
    }

    private bool IsForgotten(Failures failures, DateTimeOffset now) =>
        failures.Until <= now && now - failures.Last >= options.Limits.LongestLoginPause;

    // Forgotten records go first when the table is full; then the ones idle longest, down to half of it.
    private void MakeRoom(DateTimeOffset now)
    {
        var most = options.Limits.MaxLoginRecords;
        if (records.Count < most)
            return;
        foreach (var (key, _) in records.Where(record => IsForgotten(record.Value, now)).ToList())
            records.Remove(key);
        foreach (var (key, _) in records.OrderBy(record => record.Value.Last).Take(records.Count - most / 2).ToList())
            records.Remove(key);
    }
}

using System.Globalization;

namespace Tarnby.Server;

/// <summary>A token bucket of <see cref="AddressLimit"/>: <see cref="Tokens"/> left at <see cref="Filled"/>.</summary>
internal sealed record Allowance(int Tokens, DateTimeOffset Filled)
{
    /// <summary>The allowance as it stands now; a missing one is full.</summary>
    public static Allowance Refilled(Allowance? allowance, AddressLimit limit, DateTimeOffset now)
    {
        // With the clock set back, the refill counts on from now, at its usual pace.
        if (allowance is null || allowance.Filled > now)
            return new(allowance?.Tokens ?? limit.Permits, now);
        var periods = (long)((now - allowance.Filled) / limit.Period);
        var tokens = Math.Min(limit.Permits, allowance.Tokens + periods);
        return tokens == limit.Permits
            ? new(limit.Permits, now)
            : new((int)tokens, allowance.Filled + limit.Period * periods);
    }

    /// <summary>Refuses the call with the wait, which the client shows from <c>data.wait</c>.</summary>
    /// <param name="what">What there have been too many of.</param>
    public static void Refuse(string what, TimeSpan wait)
    {
        var seconds = Math.Max(1, Math.Ceiling(wait.TotalSeconds));
        throw new WebRefusal(
            WebCode.TryAgain,
            $"Too many {what}. Try again in {seconds.ToString(CultureInfo.InvariantCulture)} s.",
            data: new { wait = seconds }
        );
    }
}

using Tarnby.Engine;

namespace Tarnby.Backend;

/// <summary>The game server's clock, held as its offset from the device's and kept between runs.</summary>
public static class ServerTime
{
    const string kServerTime = "ServerTime._serverTime";
    const string kClientTime = "ServerTime._clientTime";
    const string kUpTimestamp = "ServerTime._upTimestamp";
    const long DefaultUptimeThreshold = 5;

    public static readonly DateTime Epoch = DateTime.UnixEpoch;

    static readonly Lock Lock = new();
    static uptimeProvider _uptimeProvider = null!;

    // Both clocks in milliseconds at the last synchronisation; a server time of 0 means that there was none.
    static long _serverTime;
    static long _clientTime;

    // When the device started, in its own seconds. Setting the device's clock moves this moment.
    static long _upTimestamp;

    /// <summary>Whole seconds since the device started, by a clock that nobody can set.</summary>
    public delegate long uptimeProvider();

    /// <summary>The time of the last operation; no later one may be dated before it. Main thread only.</summary>
    public static long lastOpTime { get; set; }

    static long NowMs => Time.Clock.GetUtcNow().ToUnixTimeMilliseconds();
    static long NowS => Time.Clock.GetUtcNow().ToUnixTimeSeconds();
    static long Estimate => NowMs + _serverTime - _clientTime;

    public static void SetUptimeProvider(uptimeProvider uptimeProvider)
    {
        lock (Lock)
        {
            _uptimeProvider = uptimeProvider;
            Load();
            lastOpTime = Estimate;
        }
    }

    public static void SetServerTime(long serverTime)
    {
        lock (Lock)
        {
            (_serverTime, _clientTime, _upTimestamp) = (serverTime, NowMs, NowS - _uptimeProvider());
            lastOpTime = Estimate;
            Save();
        }
    }

    /// <summary>Milliseconds since 1970, or -1 before the first synchronisation. The argument has no effect.</summary>
    public static long GetServerTime(bool _check = true)
    {
        lock (Lock)
            return _serverTime == 0 ? -1 : Estimate;
    }

    /// <summary>The server's time in the device's time zone.</summary>
    public static DateTime GetDateTime() =>
        TimeZoneInfo.ConvertTimeFromUtc(Epoch.AddMilliseconds(GetServerTime()), Time.Clock.LocalTimeZone);

    /// <summary>Whether the device's clock was set, or the device restarted, since the last synchronisation or check.</summary>
    /// <param name="now">The device's time in seconds, or 0 to read it.</param>
    public static bool IsTimeChanged(long now)
    {
        var tolerance = (long?)Config.GetInstance()?.uptimeThreshold ?? DefaultUptimeThreshold;
        now = now == 0 ? NowS : now;
        var boot = now - _uptimeProvider();
        var drift = _upTimestamp - boot;
        var changed = Math.Abs(drift) > tolerance;

        object[] report =
        [
            "客户端时间检查未通过，_upTimestamp",
            _upTimestamp,
            "now:",
            now,
            "uptime:",
            boot,
            "差值:",
            drift,
        ];
        if (changed)
            Logger.GetLogger().Warn(report);
        if (drift != 0)
            Logger.GetLogger().Debug(report);
        _upTimestamp = boot;
        return changed;
    }

    public static void Save() =>
        Prefs.SetLongs((kServerTime, _serverTime), (kClientTime, _clientTime), (kUpTimestamp, _upTimestamp));

    public static void Load() =>
        (_serverTime, _clientTime, _upTimestamp) = (
            Prefs.GetLong(kServerTime),
            Prefs.GetLong(kClientTime),
            Prefs.GetLong(kUpTimestamp)
        );
}

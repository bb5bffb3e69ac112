namespace Tarnby.Sdk;

// The game reports to these four. They send nothing anywhere.

public static class Analytics
{
    public static void Event(string id, string label = "") { }
}

public static class VelAnalytics
{
    public static void Init(string key) { }
}

public static class VelAttribution
{
    public static void sendEvent(string eventName, IReadOnlyDictionary<string, string> values) { }

    public static void setUserID(string id) { }
}

public static class VelCrashReport
{
    public static bool isInit => AppId is not null;
    public static string? AppId { get; private set; }
    public static string UserId { get; private set; } = "";

    public static void InitVelCrashReport(string appID) => AppId ??= appID;

    /// <summary>Reports are tagged with the stored account id, whatever the argument.</summary>
    public static void SetUserId(string id) => UserId = $"{VelSDK.Account}";
}

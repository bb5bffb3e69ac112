namespace Tarnby.Sdk;

/// <summary>The hook for local notifications. None is ever scheduled or delivered.</summary>
public static class VelNotification
{
    public static void AskForNotifications() { }

    public static void NotificationMessage(string message, int minutes, bool isRepeatDay) { }

    public static void CleanNotification() { }
}

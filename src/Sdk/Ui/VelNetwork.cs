namespace Tarnby.Sdk;

public static class VelNetworkStatus
{
    /// <summary>True while the game server cannot be reached.</summary>
    public static bool offlineStatus { get; set; }

    /// <summary>How many game operations wait for upload.</summary>
    public static int offlineCount { get; set; }
}

public static class VelNetwork
{
    private static VelNetworkMono net => Resident.In(Layer.SdkPanels, ref field);

    public static void ShowOfflineUI() => net.Show();
}

/// <summary>The main screen's offline indicator. It shows itself only while the game is offline.</summary>
public sealed class VelNetworkBT : StatusBadge
{
    public VelNetworkBT()
        : base("Sdk/offline", "wifiBT", VelNetwork.ShowOfflineUI) { }

    protected override string? Status => VelNetworkStatus.offlineStatus ? $"{VelNetworkStatus.offlineCount}" : null;
}

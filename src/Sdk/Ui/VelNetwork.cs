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
    static VelNetworkMono net => Resident.In(Layer.SdkPanels, ref field);

    public static void ShowOfflineUI() => net.Show();
}

/// <summary>Explains the offline mode, and closes by itself when the server is back.</summary>
sealed class VelNetworkMono : Screen
{
    const int MaxWaiting = 10000;

    readonly Label infoText;

    public VelNetworkMono()
    {
        Add(
            Kit.Dialog(
                width: 600,
                title: out var titleText,
                close: out VelButton closeBT,
                Icon(128, "Sdk/offline"),
                Kit.Body().As(out infoText)
            )
        );
        titleText.Says("sdkOfflineMode");
        ClosedBy(closeBT);
    }

    public void Show()
    {
        Active = true;
        Update();
    }

    protected override void Update()
    {
        if (VelNetworkStatus.offlineStatus)
            infoText.Text = VelTranslate.Translate("sdkOfflineModeInfo", VelNetworkStatus.offlineCount, MaxWaiting);
        else
            Active = false;
    }
}

/// <summary>The main screen's offline indicator. It shows itself only while the game is offline.</summary>
public sealed class VelNetworkBT : StatusBadge
{
    public VelNetworkBT()
        : base("Sdk/offline", "wifiBT", VelNetwork.ShowOfflineUI) { }

    protected override string? Status => VelNetworkStatus.offlineStatus ? $"{VelNetworkStatus.offlineCount}" : null;
}

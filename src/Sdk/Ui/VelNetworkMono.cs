namespace Tarnby.Sdk;

/// <summary>Explains the offline mode, and closes by itself when the server is back.</summary>
internal sealed partial class VelNetworkMono : Screen
{
    private const int MaxWaiting = 10000;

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

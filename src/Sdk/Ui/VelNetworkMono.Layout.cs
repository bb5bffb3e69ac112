/*
 * Builds the offline dialog; its body text is left unset here, because Update writes it anew with
 * the current count while the game is offline.
 */
namespace Tarnby.Sdk;

internal sealed partial class VelNetworkMono
{
    private readonly Label infoText;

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
}

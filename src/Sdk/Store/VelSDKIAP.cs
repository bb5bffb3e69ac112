/*
 * Opens the payment chooser with only the offered platforms' buttons active, and keeps the
 * callback for the tap.
 */
using static Tarnby.Sdk.VelIAP;

namespace Tarnby.Sdk;

/// <summary>Lets the player choose how to pay.</summary>
internal sealed partial class VelSDKIAP : VelSDKBase
{
    private Action<PayPlatform>? callBack;

    public void BuildIAPUI(IReadOnlyList<PayPlatform> platforms, Action<PayPlatform> callback)
    {
        Show();
        callBack = callback;
        // The cast from index to platform holds only while the enum's values run from 0 without
        // gaps.
        foreach (var (index, button) in plantformList.Index())
            button.Active = platforms.Contains((PayPlatform)index);
    }
}

/*
 * Builds the payment chooser with one button for each PayPlatform value, in the order of the
 * values, which BuildIAPUI relies on to switch them by index.
 */
using static Tarnby.Sdk.VelIAP;

namespace Tarnby.Sdk;

internal sealed partial class VelSDKIAP
{
    private readonly VelButton[] plantformList;

    public VelSDKIAP()
    {
        plantformList = [.. Enum.GetValues<PayPlatform>().Select(Choice)];
        titleText.Says("sdkPayPlatformSelect");
        Holds(Icon(112, "Sdk/wallet"), Column(gap: 12, plantformList));
        OnClose(VelSDK.Hide);
    }

    private VelButton Choice(PayPlatform platform)
    {
        var tone = platform == PayPlatform.WEIXIN ? Tone.Confirm : Tone.Neutral;
        Kit.Button(out VelButton button, tone, name: $"{platform}").Says($"sdkPay{platform}");
        // The field is read at the tap, so each opening of the panel can bring its own callback.
        button.Clicked += () => callBack?.Invoke(platform);
        return button;
    }
}

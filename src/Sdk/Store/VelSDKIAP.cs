using static Tarnby.Sdk.VelIAP;

namespace Tarnby.Sdk;

/// <summary>Lets the player choose how to pay.</summary>
sealed class VelSDKIAP : VelSDKBase
{
    readonly VelButton[] plantformList;
    Action<PayPlatform>? callBack;

    public VelSDKIAP()
    {
        plantformList = [.. Enum.GetValues<PayPlatform>().Select(Choice)];
        titleText.Says("sdkPayPlatformSelect");
        Holds(Icon(112, "Sdk/wallet"), Column(gap: 12, plantformList));
        OnClose(VelSDK.Hide);
    }

    public void BuildIAPUI(IReadOnlyList<PayPlatform> platforms, Action<PayPlatform> callback)
    {
        Show();
        callBack = callback;
        foreach (var (index, button) in plantformList.Index())
            button.Active = platforms.Contains((PayPlatform)index);
    }

    VelButton Choice(PayPlatform platform)
    {
        var tone = platform == PayPlatform.WEIXIN ? Tone.Confirm : Tone.Neutral;
        Kit.Button(out VelButton button, tone, name: $"{platform}").Says($"sdkPay{platform}");
        button.Clicked += () => callBack?.Invoke(platform);
        return button;
    }
}

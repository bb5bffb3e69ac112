using static Tarnby.Sdk.VelSDK;

namespace Tarnby.Sdk;

internal sealed partial class VelSDKPhoneLogin
{
    public VelSDKPhoneLogin()
        : base("sdkEnterPasswordPlease")
    {
        Holds(
            phoneText,
            passwordObj,
            loginBT,
            Kit.Button(out VelButton fogetBT, Tone.Quiet).Sized(340, 72).Says("sdkFoget")
        );
        fogetBT.Label.FontSize = 24;
        fogetBT.Clicked += () => sdk.phoneForgetUI.BuildPhoneForgetUI(isPhone, phoneEmail);
        OnBack(BackToAddress);
    }
}

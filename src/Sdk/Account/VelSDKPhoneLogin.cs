using static Tarnby.Sdk.VelSDK;

namespace Tarnby.Sdk;

/// <summary>Logs in to an existing phone or e-mail account, or binds the guest to it.</summary>
sealed class VelSDKPhoneLogin : PasswordPanel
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

    public void BuildPhoneLoginUI(bool phone, string address) => Build(phone, address, linking: IsGuestNow);

    protected override void Submit()
    {
        if (Check(passwordInput.Text is not "", "sdkEnterPasswordPlease"))
            VelSDKHttp.PostLogin(isPhone, phoneEmail, passwordInput.Text, Awaiting("SDK手机邮箱登陆", LogInRegistered));
    }
}

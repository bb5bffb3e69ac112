using static Tarnby.Sdk.VelSDK;

namespace Tarnby.Sdk;

/// <summary>Logs in to an existing phone or e-mail account, or binds the guest to it.</summary>
internal sealed partial class VelSDKPhoneLogin : PasswordPanel
{
    public void BuildPhoneLoginUI(bool phone, string address) => Build(phone, address, linking: IsGuestNow);

    protected override void Submit()
    {
        if (Check(passwordInput.Text is not "", "sdkEnterPasswordPlease"))
            VelSDKHttp.PostLogin(isPhone, phoneEmail, passwordInput.Text, Awaiting("SDK手机邮箱登陆", LogInRegistered));
    }
}

using static Tarnby.Sdk.VelSDK;

namespace Tarnby.Sdk;

/// <summary>Sets a new password, and logs in with it.</summary>
internal sealed class VelSDKPhoneForget : CodePanel
{
    public VelSDKPhoneForget()
        : base("sdkResetInfo", "SDK忘记密码验证码") =>
        OnBack(() => sdk.phoneLoginUI.BuildPhoneLoginUI(isPhone, phoneEmail));

    protected override string Usage => "forgetPassword";

    public void BuildPhoneForgetUI(bool phone, string address) => Build(phone, address, linking: IsGuestNow);

    protected override void Submit()
    {
        if (CheckInputs())
            VelSDKHttp.PostForget(
                IsGuestNow,
                isPhone,
                phoneEmail,
                codeN,
                passwordInput.Text,
                Awaiting("SDK忘记密码", LogInRegistered)
            );
    }
}

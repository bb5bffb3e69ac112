using static Tarnby.Sdk.VelSDK;

namespace Tarnby.Sdk;

/// <summary>Registers a new phone number or address: as a new account, for the guest, or as a further login.</summary>
internal sealed class VelSDKPhoneSignup : CodePanel
{
    public VelSDKPhoneSignup()
        : base("sdkSignupInfo", "SDK手机邮箱注册验证码") => OnBack(BackToAddress);

    protected override string Usage => IsRegistered ? "rebind" : "register";

    public void BuildPhoneSignupUI(bool phone, string address)
    {
        Build(phone, address, linking: IsAccount);
        passwordObj.Active = !hasPassword;
    }

    protected override void Submit()
    {
        if (!CheckInputs())
            return;
        if (isBuildSDK)
            SignUpFirst();
        else
            Relink(Type, phoneEmail, codeN, passwordInput.Text);
    }

    private void SignUpFirst() =>
        VelSDKHttp.PostSignup(
            IsGuestNow,
            isPhone,
            phoneEmail,
            codeN,
            passwordInput.Text,
            Awaiting("SDK手机邮箱注册", LogInRegistered, Type)
        );
}

using static Tarnby.Sdk.VelSDK;
using static Tarnby.Sdk.VelTranslate;

namespace Tarnby.Sdk;

/// <summary>What the login, sign-up and reset panels share: the address, a password field and the main button.</summary>
internal abstract partial class PasswordPanel : VelSDKBase
{
    protected bool isPhone { get; private set; }

    /// <summary>The number or address from the panel before.</summary>
    protected string phoneEmail { get; private set; } = "";

    protected LoginType Type => isPhone ? LoginType.Phone : LoginType.Email;

    private bool isEye
    {
        get => !passwordInput.Masked;
        set
        {
            passwordInput.Masked = !value;
            eyeBT.ChangeImage(value);
        }
    }

    protected abstract void Submit();

    protected virtual void Build(bool phone, string address, bool linking)
    {
        Show();
        (isPhone, phoneEmail, isEye, passwordInput.Text) = (phone, address, false, "");
        phoneText.Text = Translate(phone ? "sdkPhoneNumber:" : "sdkEmail:", address);
        titleText.Text = Caption(Type, linking);
        loginBT.Says(linking ? "sdkLink" : "sdkLogin");
    }

    protected void BackToAddress()
    {
        if (isPhone)
            sdk.phoneUI.BuildPhoneUI(phoneEmail);
        else
            sdk.emailUI.BuildEmailUI(phoneEmail);
    }
}

using System.Globalization;
using static Tarnby.Sdk.VelSDK;
using static Tarnby.Sdk.VelTranslate;

namespace Tarnby.Sdk;

/// <summary>What the login, sign-up and reset panels share: the address, a password field and the main button.</summary>
abstract class PasswordPanel : VelSDKBase
{
    protected readonly Label phoneText = Kit.Heading(28).Plain();
    protected readonly Box passwordObj;
    protected readonly InputField passwordInput;
    protected readonly VelButton loginBT;

    readonly VelButton eyeBT;

    protected PasswordPanel(string placeholderKey)
    {
        passwordObj = Row(
            gap: 12,
            new InputField { MaxLength = 64 }
                .Growing()
                .As(out passwordInput),
            Kit.IconButton(out eyeBT, "Sdk/eye_closed", 72)
        );
        passwordInput.Placeholder.Says(placeholderKey);
        eyeBT.m_ChangedImage = Assets.Sprite("Sdk/eye");
        eyeBT.Clicked += () => isEye = !isEye;
        Kit.Button(out loginBT).Clicked += Submit;
    }

    protected bool isPhone { get; private set; }

    /// <summary>The number or address from the panel before.</summary>
    protected string phoneEmail { get; private set; } = "";

    protected LoginType Type => isPhone ? LoginType.Phone : LoginType.Email;

    bool isEye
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

/// <summary>A password panel that first has the player prove the address with a verification code.</summary>
abstract class CodePanel : PasswordPanel
{
    const float ResendSeconds = 60;
    const int MinPasswordLength = 6;

    readonly InputField codeInput;
    readonly VelButton codeBT;
    float codeDuration;

    protected CodePanel(string infoKey, string sendingReason)
        : base("sdkPasswordPlease")
    {
        Holds(
            Column(gap: 4, phoneText, Kit.Body(24).Says(infoKey)),
            Column(
                gap: 8,
                Row(
                    gap: 12,
                    new InputField { MaxLength = 10 }
                        .Growing()
                        .As(out codeInput),
                    Kit.Button(out codeBT, Tone.Neutral).Wide(232)
                ),
                Kit.Note(22).Says("sdkCodeWhere")
            ),
            passwordObj,
            loginBT
        );
        codeInput.Placeholder.Says("sdkCodePlease");
        codeBT.Label.FontSize = 26;
        codeBT.Clicked += () =>
            VelSDKHttp.PostVerifyCode(
                isPhone,
                phoneEmail,
                Usage,
                Awaiting(
                    sendingReason,
                    _ =>
                    {
                        VelTip.Say("sdkCodeSend");
                        CountDown(ResendSeconds);
                    }
                )
            );
    }

    /// <summary>What the code is for, as the web API names it.</summary>
    protected abstract string Usage { get; }

    /// <summary>0 for a text that is not a number.</summary>
    protected int codeN => int.TryParse(codeInput.Text, CultureInfo.InvariantCulture, out var code) ? code : 0;

    bool codeAble => codeDuration <= 0;

    protected override void Build(bool phone, string address, bool linking)
    {
        base.Build(phone, address, linking);
        codeInput.Text = "";
        CountDown(0);
    }

    protected bool CheckInputs() =>
        Check(codeInput.Text is not "", "sdkCodePlease")
        && (
            !passwordObj.Active
            || Check(passwordInput.Text is not "", "sdkPasswordPlease")
                && Check(passwordInput.Text.Length >= MinPasswordLength, "WCodePasswordLengthNotEnough")
        );

    protected override void Update()
    {
        if (!codeAble)
            CountDown(codeDuration - Time.Delta);
    }

    void CountDown(float seconds)
    {
        codeDuration = seconds;
        codeBT.Interactable = codeAble;
        codeBT.Label.Text = codeAble ? Translate("sdkCode") : Translate("sdkCodeWait", (int)seconds);
    }
}

/*
 * Lets the player request a verification code and enter it along with a password. A successful
 * request starts a 60-second countdown, which Update runs down by the frame time. CountDown is the
 * one place that sets codeDuration, so the button's state and label stay in step with it.
 */
using System.Globalization;
using static Tarnby.Sdk.VelSDK;
using static Tarnby.Sdk.VelTranslate;

namespace Tarnby.Sdk;

/// <summary>A password panel that first has the player prove the address with a verification code.</summary>
internal abstract partial class CodePanel : PasswordPanel
{
    private const float ResendSeconds = 60;
    private const int MinPasswordLength = 6;
    private float codeDuration;

    /// <summary>What the code is for, as the web API names it.</summary>
    protected abstract string Usage { get; }

    /// <summary>0 for a text that is not a number.</summary>
    protected int codeN => int.TryParse(codeInput.Text, CultureInfo.InvariantCulture, out var code) ? code : 0;

    private bool codeAble => codeDuration <= 0;

    protected override void Build(bool phone, string address, bool linking)
    {
        base.Build(phone, address, linking);
        codeInput.Text = "";
        // Ends a countdown left from an earlier opening, so the button works at once.
        CountDown(0);
    }

    /// <summary>
    /// Stops at the first failed check. The password counts only while its row is active. The code
    /// is tested only for being empty, so "abc" passes here and codeN gives 0.
    /// </summary>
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

    private void RequestCode(string sendingReason) =>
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

    /// <summary>
    /// The cast drops fractions: 59.98 shows as 59, and 0.5 shows as 0 with the button still off.
    /// </summary>
    private void CountDown(float seconds)
    {
        codeDuration = seconds;
        codeBT.Interactable = codeAble;
        codeBT.Label.Text = codeAble ? Translate("sdkCode") : Translate("sdkCodeWait", (int)seconds);
    }
}

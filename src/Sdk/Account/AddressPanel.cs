/*
 * Takes a phone number or an e-mail address, checks its form locally and then asks the web API
 * whether an account exists for it. Build shows the panel, the next button runs LookUp, and only a
 * successful answer reaches LeadOn, which opens the sign-up for an unknown address or the login
 * for a known one. The sealed classes supply the login type, the waiting reason and the pattern.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using static Tarnby.Sdk.VelSDK;

namespace Tarnby.Sdk;

/// <summary>Asks for a phone number or an e-mail address, and leads on to its login or its sign-up.</summary>
internal abstract partial class AddressPanel : VelSDKBase
{
    private readonly LoginType type;

    private bool IsPhone => type == LoginType.Phone;

    protected abstract bool IsValid(string address);

    protected void Build(string address)
    {
        Show();
        (addressInput.Text, titleText.Text) = (address, Caption(type, linking: IsAccount));
    }

    private void GoBack()
    {
        if (isBuildSDK)
            sdk.initUI.Show();
        else
            sdk.accountUI.BuildAccountUI();
    }

    private void LookUp(string checkingReason)
    {
        // Read once, so that the address led on with is the one that was looked up, even if the
        // field changes before the answer.
        var address = addressInput.Text;
        if (Check(IsValid(address), $"sdk{type}Correct"))
            VelSDKHttp.GetPhoneExist(
                IsPhone,
                address,
                VelConfig.ModuleName,
                Awaiting(checkingReason, data => LeadOn(address, data))
            );
    }

    /// <summary>
    /// While IsAccount holds, a known address passes only for a guest, and only if its
    /// isModuleBound flag is not set.
    /// </summary>
    private void LeadOn(string address, JsonObject? account)
    {
        if (!account.Flag("isExist"))
            sdk.phoneSignupUI.BuildPhoneSignupUI(IsPhone, address);
        else if (Check(!IsAccount || (IsGuest && !account.Flag("isModuleBound")), "WCodeAccountAlreadyBoundModule"))
            sdk.phoneLoginUI.BuildPhoneLoginUI(IsPhone, address);
    }
}

internal sealed partial class VelSDKPhone() : AddressPanel(LoginType.Phone, "SDK手机账号检查")
{
    public void BuildPhoneUI(string number) => Build(number);

    protected override bool IsValid(string address) => Number.IsMatch(address);

    [GeneratedRegex(@"^1\d{10}$")]
    private static partial Regex Number { get; }
}

internal sealed partial class VelSDKEmail() : AddressPanel(LoginType.Email, "SDK邮箱账号检查")
{
    public void BuildEmailUI(string address) => Build(address);

    protected override bool IsValid(string address) => VelConfig.isReview || Address.IsMatch(address);

    // What mail providers hand out: dots between the parts of the name, plus signs and the like within them.
    [GeneratedRegex(@"^[a-zA-Z0-9_%+-]+(\.[a-zA-Z0-9_%+-]+)*@[a-zA-Z0-9_-]+(\.[a-zA-Z0-9_-]+)+\z")]
    private static partial Regex Address { get; }
}

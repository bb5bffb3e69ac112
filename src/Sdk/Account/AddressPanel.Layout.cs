/*
 * Builds the controls for either login type: an icon, an address field and a next button, with
 * text keys made from the type's name, such as sdkPhonePlease for Phone.
 */
using static Tarnby.Sdk.VelSDK;

namespace Tarnby.Sdk;

internal abstract partial class AddressPanel
{
    private readonly InputField addressInput;

    protected AddressPanel(LoginType type, string checkingReason)
    {
        this.type = type;
        Holds(
            Icon(112, VelSDKLoginBT.IconOf(type)),
            new InputField { MaxLength = 100 }.As(out addressInput),
            Kit.Button(out VelButton nextBT).Says("sdkNext")
        );
        addressInput.Placeholder.Says($"sdk{type}Please");

        OnBack(GoBack);
        nextBT.Clicked += () => LookUp(checkingReason);
    }
}

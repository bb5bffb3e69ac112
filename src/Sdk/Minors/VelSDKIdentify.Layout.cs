/*
 * Builds the form once; BuildIdentifyUI empties both inputs each time it shows the form.
 */
namespace Tarnby.Sdk;

internal sealed partial class VelSDKIdentify
{
    private readonly InputField nameInput,
        idInput;

    public VelSDKIdentify()
    {
        Holds(
            Icon(112, "Sdk/identity"),
            Kit.Note().As(out var identifyText),
            new InputField { MaxLength = 20 }.As(out nameInput),
            new InputField { MaxLength = 20 }.As(out idInput),
            Kit.Button(out VelButton nextBT)
        );
        titleText.Says("sdkIdentify");
        nextBT.Says("sdkIdentifyNext");
        nameInput.Placeholder.Says("sdkRealName");
        idInput.Placeholder.Says("sdkIdNumber");
        identifyText.Says("sdkIdentifyInfo");

        nextBT.Clicked += Verify;
        // Reads callBack at the moment of closing, so the answer goes to the latest caller, and a
        // close before any caller is set does nothing.
        OnClose(() => callBack?.Invoke(false));
    }
}

/*
 * Builds the dialog once, in the constructor: both buttons are wired here, and
 * BuildAntiIndulgenceUI later leaves just one of them active, quit without time left and OK with
 * some.
 */
namespace Tarnby.Sdk;

internal sealed partial class VelSDKAntiIndulgence
{
    private readonly VelLinkText infoText;
    private readonly VelButton quitBT,
        okBT;

    public VelSDKAntiIndulgence()
    {
        Holds(
            Icon(112, "Sdk/clock"),
            new VelLinkText(26).As(out infoText).Aligned(Anchor.TopLeft),
            Kit.Button(out quitBT, Tone.Danger),
            Kit.Button(out okBT)
        );
        titleText.Says("sdkMinorsTitle");
        quitBT.Says("sdkMinorsQuit");
        okBT.Says("sdkOK");
        quitBT.Clicked += Stage.Quit;
        okBT.Clicked += VelSDK.Hide;
    }
}

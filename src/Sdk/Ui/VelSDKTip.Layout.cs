/*
 * Builds the dialog's mask, its text and a single row that holds both sets of buttons: button
 * alone, or button2 beside button1. Open decides which set is active.
 */
namespace Tarnby.Sdk;

internal sealed partial class VelSDKTip
{
    private readonly Label contentText;
    private readonly VelButton button,
        button1,
        button2;

    public VelSDKTip()
    {
        AddAll(
            Kit.Mask(out _, "mask"),
            Kit.Panel(
                    gap: 24,
                    Kit.Body().As(out contentText),
                    Row(
                        gap: 16,
                        Kit.Button(out button).Wide(260),
                        Kit.Button(out button2, Tone.Quiet).Wide(212),
                        Kit.Button(out button1).Wide(212)
                    )
                )
                .Padded(36)
        );
        // button and button1 can share callBack1 because only one of them is active at a time. The
        // fields are read at the tap, so each Show can replace the callbacks, and a null one does
        // nothing.
        button.Clicked += () => callBack1?.Invoke();
        button1.Clicked += () => callBack1?.Invoke();
        button2.Clicked += () => callBack2?.Invoke();
    }
}

/*
 * Builds the quit dialog and wires its buttons; Toggle fills in the texts whenever it opens or
 * closes the dialog.
 */
using Tarnby.Engine;
using static Tarnby.Engine.Layout;

namespace Tarnby.Desktop;

internal sealed partial class QuitDialog
{
    private readonly Label titleText,
        messageText;
    /// <summary>
    /// Kept as fields because Leave turns all three off once the quit has begun, so no second tap
    /// gets in.
    /// </summary>
    private readonly Button quitBT,
        cancelBT,
        mask;

    public QuitDialog()
    {
        Add(
            Kit.Dialog(
                    width: 560,
                    title: out titleText,
                    Kit.Body().High(120).As(out messageText),
                    Row(
                        gap: 16,
                        Kit.Button(out cancelBT, Tone.Quiet).Wide(240),
                        Kit.Button(out quitBT, Tone.Danger).Wide(240)
                    )
                )
                .WithMask(out mask)
        );
        ClosedBy(cancelBT, mask);
        quitBT.Clicked += Leave;
    }
}

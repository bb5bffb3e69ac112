/*
 * Builds the simulated app's dialog, whose three buttons each pass their own Outcome to End, which
 * destroys the sheet and then calls back.
 */
using Tarnby.Engine;
using Tarnby.Sdk;
using static Tarnby.Engine.Layout;

namespace Tarnby.Desktop;

internal partial class Sheet
{
    /// <summary>
    /// Within reach of subclasses, so that a video can lock the one and reword the other.
    /// </summary>
    protected readonly Button confirmBT,
        cancelBT;

    /// <summary>
    /// The confirm button gets no text here: Open sets it from its key, and a video writes its
    /// countdown there.
    /// </summary>
    protected Sheet(string titleKey, Node subject, string noteKey, Action<Outcome> ended)
    {
        this.ended = ended;
        this.Fill()
            .Add(
                Kit.Dialog(
                    width: 600,
                    title: out var titleText,
                    subject,
                    Kit.Well(gap: 4, Kit.Heading(26).Says("sdkSimulated"), Kit.Note().Says(noteKey)),
                    Kit.Button(out confirmBT),
                    Row(
                        gap: 16,
                        Kit.Button(out cancelBT, Tone.Quiet).Sized(260, 72).Says("sdkCancel"),
                        Kit.Button(out Button failBT, Tone.Quiet).Sized(260, 72).Says("sdkSimulateFailure")
                    )
                )
            );
        titleText.Says(titleKey);
        cancelBT.Label.FontSize = failBT.Label.FontSize = 24;
        confirmBT.Clicked += () => End(Outcome.Done);
        cancelBT.Clicked += () => End(Outcome.Cancelled);
        failBT.Clicked += () => End(Outcome.Failed);
    }
}

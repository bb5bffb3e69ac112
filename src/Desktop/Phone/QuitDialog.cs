using Tarnby.Engine;
using static Tarnby.Engine.Layout;

namespace Tarnby.Desktop;

sealed class QuitDialog : Screen
{
    readonly Label titleText,
        messageText;
    readonly Button quitBT,
        cancelBT;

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
                .WithMask(out var mask)
        );
        ClosedBy(cancelBT, mask);
        quitBT.Clicked += () => Stage.Platform.Quit();
    }

    /// <summary>The back key opens the dialog, and cancels it when it is open.</summary>
    public void Toggle(string title, string message, string quit, string cancel)
    {
        (titleText.Text, messageText.Text, quitBT.Label.Text, cancelBT.Label.Text) = (title, message, quit, cancel);
        Active = !Active;
        SetAsLastSibling();
    }
}

using Tarnby.Engine;
using Tarnby.Sdk;

namespace Tarnby.Desktop;

internal sealed partial class QuitDialog : Screen
{
    /// <summary>The back key opens the dialog, and cancels it when it is open. Once the quit has begun, it stays.</summary>
    public void Toggle(string title, string message, string quit, string cancel)
    {
        if (Stage.IsQuitting)
            return;
        (titleText.Text, messageText.Text, quitBT.Label.Text, cancelBT.Label.Text) = (title, message, quit, cancel);
        Active = !Active;
        SetAsLastSibling();
    }

    public void Reword(string message)
    {
        if (!Stage.IsQuitting)
            messageText.Text = message;
    }

    /// <summary>Says at once that the tap was taken: the game may wait a moment for the server before it ends.</summary>
    private void Leave()
    {
        (quitBT.Interactable, cancelBT.Interactable, mask.Enabled) = (false, false, false);
        messageText.Text = VelTranslate.Translate("QuitSaving");
        Stage.Quit();
    }
}

using Tarnby.Engine;

namespace Tarnby.Desktop;

internal sealed partial class QuitDialog : Screen
{
    /// <summary>The back key opens the dialog, and cancels it when it is open.</summary>
    public void Toggle(string title, string message, string quit, string cancel)
    {
        (titleText.Text, messageText.Text, quitBT.Label.Text, cancelBT.Label.Text) = (title, message, quit, cancel);
        Active = !Active;
        SetAsLastSibling();
    }

    public void Reword(string message) => messageText.Text = message;
}

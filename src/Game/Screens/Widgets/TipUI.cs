/*
 * Builds a dialog with a text, a main button and an optional way back, set up by chained calls.
 * Build fills in the texts and hides the return button, Do gives the main button its action, and
 * Close enables the return button and the mask. Do and Close add handlers rather than replace
 * them, so calling either twice on one dialog makes a click run both.
 */
namespace Tarnby.Game;

/// <summary>One modal dialog of <see cref="GlobalTips"/>.</summary>
public sealed class TipUI : Node
{
    private const float TextWidth = 536;
    private const float MinTextHeight = 160;
    private const float MaxTextHeight = 820;

    public readonly Label titleText,
        contentText;
    public readonly VelButton button,
        returnButton;
    public readonly Button maskReturnButton;

    /// <summary>The framed part, below its title's ribbon.</summary>
    public readonly Box panel;

    public TipUI()
    {
        this.Fill()
            .Add(
                Kit.Dialog(
                        width: TextWidth + 64,
                        title: out titleText,
                        close: out returnButton,
                        Kit.Body(30).Wide(TextWidth).As(out contentText),
                        Kit.Button(out button).Wide(300)
                    )
                    .WithMask(out maskReturnButton)
                    .WithPanel(out panel)
            );
        returnButton.Named(nameof(returnButton));
    }

    public TipUI Build(string title, string content, string buttonString)
    {
        (titleText.Text, contentText.Text, button.Label.Text) = (title, content, buttonString);
        // Measured after the text is set: 100 becomes 160, 400 stays, 900 becomes 820.
        contentText.Height = Math.Clamp(contentText.PreferredHeight, MinTextHeight, MaxTextHeight);
        returnButton.Active = false;
        return this;
    }

    /// <summary>Gives the main button its action. Without one it just closes the dialog.</summary>
    public TipUI Do(Action? _callBack, bool _autoClose)
    {
        // With a callback and no auto-close, the dialog stays open after the click until something
        // else removes it.
        button.Clicked += _callBack is null || _autoClose ? Closing(_callBack) : _callBack;
        return this;
    }

    /// <summary>Lets the player back out, by the return button or the mask.</summary>
    public TipUI Close(Action? _callBack)
    {
        returnButton.Active = true;
        returnButton.Clicked += Closing(_callBack);
        maskReturnButton.Clicked += Closing(_callBack);
        return this;
    }

    private Action Closing(Action? then) =>
        () =>
        {
            // Removed before the callback runs, so the callback starts with this dialog already
            // taken out of GlobalTips.
            GlobalTips.removeTip(this);
            then?.Invoke();
        };
}

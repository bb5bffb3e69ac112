/*
 * Shows a dialog with a title, one input field and a confirm button, and passes the accepted text
 * to a callback. BuildInputUI sets the whole state for one question, and the two code variants
 * call it with fixed settings. A click on the button runs CheckInput, which either shows a tip or
 * invokes the callback.
 */
namespace Tarnby.Game;

/// <summary>Asks for one line of text. It stays open after its callback: the caller closes it.</summary>
public sealed class InputUI : Screen
{
    private const int CodeLength = 30;

    private readonly Label titleText;
    private readonly InputField inputField;
    private readonly Button button;
    private Action<string>? callBack;
    private bool enableSensitiveWordsCheck = true;

    public InputUI()
    {
        Add(
            Kit.Dialog(
                    width: 620,
                    title: out titleText,
                    close: out Button closeBT,
                    new InputField().As(out inputField),
                    Kit.Button(out button).Wide(280)
                )
                .WithMask(out var maskBT)
        );
        ClosedBy(closeBT, maskBT);
        // Wired once here; later builds replace callBack instead of adding handlers, so a reused
        // dialog answers only its latest caller.
        button.Clicked += CheckInput;
    }

    public void BuildInputUI(
        string title,
        string btName,
        string _nameOld,
        int _maxLength,
        bool _swCheck,
        Action<string>? _callBack
    )
    {
        (enableSensitiveWordsCheck, callBack, Active) = (_swCheck, _callBack, true);
        (titleText.Text, button.Label.Text) = (title, btName);
        inputField.MaxLength = Math.Max(0, _maxLength);
        // Cuts the preset text to a positive limit, so "abcdefg" with 5 becomes "abcde". With a
        // limit of 0 or less the text is left whole.
        inputField.Text = _maxLength > 0 && _nameOld.Length > _maxLength ? _nameOld[.._maxLength] : _nameOld;
        inputField.Focus();
    }

    public void BuildInputUICode(Action<string> _callBack) =>
        BuildInputUI(Tr("kShareEnterCode"), Tr("OK"), "", CodeLength, false, _callBack);

    public void BuildInputUIGiftCode(string _text, Action<string> _callBack) =>
        BuildInputUI(Tr("kExchangeCDKeyEnter"), Tr("OK"), _text, CodeLength, false, _callBack);

    /// <summary>
    /// Tests for empty text first, and asks the word filter only if this build enabled it. A
    /// refusal leaves the dialog and its text as they are, so the player can correct it.
    /// </summary>
    private void CheckInput()
    {
        if (inputField.Text == "")
            GlobalTips.addTipLite(Tr("kInputNull"));
        else if (enableSensitiveWordsCheck && AntiIndulgence.Api.HasSensitiveWords(inputField.Text))
            GlobalTips.addTipLite(Tr("kInputError"));
        else
            callBack?.Invoke(inputField.Text);
    }
}

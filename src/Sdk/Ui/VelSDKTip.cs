/*
 * Fills and opens the dialog with one button or with two. Either Show sets the labels and
 * callbacks first and then calls Open, which fits the text and picks the buttons. A tap only runs
 * its callback, so the callback has to close the dialog.
 */
namespace Tarnby.Sdk;

internal sealed partial class VelSDKTip : Screen
{
    private const float TextWidth = 440;
    private const float MinTextHeight = 120;
    private Action? callBack1,
        callBack2;

    /// <summary>
    /// An earlier callBack2 may remain, but button2 is inactive in this form and cannot run it.
    /// </summary>
    public void Show(string text, string buttonText, Action? callBack)
    {
        (button.Label.Text, callBack1) = (buttonText, callBack);
        Open(text, withPair: false);
    }

    public void Show(string text, string buttonText1, Action? first, string buttonText2, Action? second)
    {
        (button1.Label.Text, callBack1) = (buttonText1, first);
        (button2.Label.Text, callBack2) = (buttonText2, second);
        Open(text, withPair: true);
    }

    private void Open(string text, bool withPair)
    {
        VelStatic.SetTextAndLimitWidth(contentText, text, TextWidth, widthMin: false);
        // Measured once the text is set: a preferred height of 80 becomes 120, while 200 stays.
        contentText.Height = Math.Max(contentText.PreferredHeight, MinTextHeight);
        button.Active = !withPair;
        button1.Active = button2.Active = withPair;
        Active = true;
    }
}

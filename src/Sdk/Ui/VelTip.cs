namespace Tarnby.Sdk;

/// <summary>The SDK's one dialog and one toast. A button's callback closes the dialog itself, if it wants to.</summary>
public static class VelTip
{
    static VelTipMono tip => Resident.In(Layer.Tips, ref field).With(tip => tip.SetAsLastSibling());

    public static void ShowTip(string text, string buttonText) => ShowTip(text, buttonText, HideTip);

    public static void ShowTip(string text, string buttonText, Action? callBack) =>
        tip.tip.Show(text, buttonText, callBack);

    public static void ShowTip(
        string text,
        string buttonText1,
        Action? callBack1,
        string buttonText2,
        Action? callBack2
    ) => tip.tip.Show(text, buttonText1, callBack1, buttonText2, callBack2);

    public static void HideTip() => tip.tip.Active = false;

    public static void ShowTipLite(string text) => tip.tipLite.Show(text);

    internal static void Say(string key) => ShowTipLite(VelTranslate.Translate(key));

    /// <summary>Asks before something that is hard to undo. Either answer closes the dialog.</summary>
    internal static void Confirm(string text, Action confirmed) =>
        ShowTip(
            text,
            VelTranslate.Translate("sdkOK"),
            () =>
            {
                HideTip();
                confirmed();
            },
            VelTranslate.Translate("sdkCancel"),
            HideTip
        );
}

sealed class VelTipMono : Node
{
    public readonly VelSDKTip tip = new();
    public readonly Toast tipLite = new();

    public VelTipMono() => this.Fill().AddAll(tip, tipLite);
}

sealed class VelSDKTip : Screen
{
    const float TextWidth = 440;
    const float MinTextHeight = 120;

    readonly Label contentText;
    readonly VelButton button,
        button1,
        button2;
    Action? callBack1,
        callBack2;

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
        button.Clicked += () => callBack1?.Invoke();
        button1.Clicked += () => callBack1?.Invoke();
        button2.Clicked += () => callBack2?.Invoke();
    }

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

    void Open(string text, bool withPair)
    {
        VelStatic.SetTextAndLimitWidth(contentText, text, TextWidth, widthMin: false);
        contentText.Height = Math.Max(contentText.PreferredHeight, MinTextHeight);
        button.Active = !withPair;
        button1.Active = button2.Active = withPair;
        Active = true;
    }
}

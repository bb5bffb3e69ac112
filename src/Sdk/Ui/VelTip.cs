namespace Tarnby.Sdk;

/// <summary>The SDK's one dialog and one toast. A button's callback closes the dialog itself, if it wants to.</summary>
public static class VelTip
{
    private static VelTipMono tip => Resident.In(Layer.Tips, ref field).With(tip => tip.SetAsLastSibling());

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

internal sealed class VelTipMono : Node
{
    public readonly VelSDKTip tip = new();
    public readonly Toast tipLite = new();

    public VelTipMono() => this.Fill().AddAll(tip, tipLite);
}

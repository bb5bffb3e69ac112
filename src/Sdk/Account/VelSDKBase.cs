namespace Tarnby.Sdk;

/// <summary>One of the SDK's panels. At most one of them shows at a time.</summary>
abstract class VelSDKBase : Screen
{
    protected readonly Label titleText;

    readonly VelButton backBT,
        closeBT;
    readonly Box panel;

    protected VelSDKBase()
    {
        panel = Add(Kit.Dialog(width: 630, title: out titleText, close: out closeBT)).Panel;
        panel.Add(Kit.IconButton(out backBT, "Kit/back").At(Anchor.TopLeft, 22, -18).Hidden());
        closeBT.Hidden();
    }

    public virtual void Show()
    {
        VelSDK.HideUIs();
        Active = true;
    }

    public virtual void Hide() => Active = false;

    protected void Holds(params ReadOnlySpan<Node> content) => panel.AddAll(content);

    /// <summary>Gives the panel a back button.</summary>
    protected void OnBack(Action action) => Offer(backBT, action);

    /// <summary>Gives the panel a close button.</summary>
    protected void OnClose(Action action) => Offer(closeBT, action);

    /// <summary>A login type's name, as something to link or to log in with.</summary>
    internal static string Caption(VelSDK.LoginType type, bool linking) =>
        VelTranslate.Translate($"{(linking ? "sdkLink" : "sdk")}{type}");

    /// <summary>Shows the message of a rule that is broken.</summary>
    protected static bool Check(bool holds, string messageKey)
    {
        if (!holds)
            VelTip.Say(messageKey);
        return holds;
    }

    static void Offer(Button button, Action action)
    {
        button.Active = true;
        button.Clicked += action;
    }
}

/// <summary>The root of the SDK's panels.</summary>
sealed class VelSDKMono : Screen
{
    public readonly VelSDKInit initUI = new();
    public readonly VelSDKPhone phoneUI = new();
    public readonly VelSDKEmail emailUI = new();
    public readonly VelSDKIdentify identifyUI = new();
    public readonly VelSDKPhoneLogin phoneLoginUI = new();
    public readonly VelSDKPhoneSignup phoneSignupUI = new();
    public readonly VelSDKPhoneForget phoneForgetUI = new();
    public readonly VelSDKAccount accountUI = new();
    public readonly VelSDKAntiIndulgence antiIndulgenceUI = new();
    public readonly VelSDKServer serverUI = new();
    public readonly VelSDKPrivacy privacyUI = new();
    public readonly VelSDKIAP iapUI = new();

    public VelSDKMono()
    {
        Log.Info("SDK初始化");
        AddAll(initUI, phoneUI, emailUI, identifyUI, phoneLoginUI, phoneSignupUI, phoneForgetUI);
        AddAll(accountUI, antiIndulgenceUI, serverUI, privacyUI, iapUI);
    }

    public static string Translate(string key) => VelTranslate.Translate(key);
}

namespace Tarnby.Sdk;

/// <summary>One of the SDK's panels. At most one of them shows at a time.</summary>
internal abstract partial class VelSDKBase : Screen
{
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

    private static void Offer(Button button, Action action)
    {
        button.Active = true;
        button.Clicked += action;
    }
}

namespace Tarnby.Sdk;

/// <summary>What the SDK needs of a phone. A service that answers later does so on a later frame, never inline.</summary>
public sealed record PhoneServices(
    INativePlugin Native,
    IWechatPlugin Wechat,
    IAliPlugin Ali,
    IGoogleLoginPlugin GoogleLogin,
    IPurchasingService Purchasing,
    IRewardedAds Ads,
    Func<WebView> CreateWebView
);

public enum DevicePlatform
{
    Android,
    IOS,
    WebGL,
    Other,
}

public interface INativePlugin
{
    DevicePlatform Platform { get; }

    /// <summary>Whether this is a beta-test distribution of the iOS build.</summary>
    bool IsTestFlight => false;

    string DeviceId { get; }

    /// <summary>A channel's name, or the empty text.</summary>
    string GetChannel();

    /// <summary>Seconds since the device started.</summary>
    int elapsedRealtime();

    /// <summary>Shows the quit dialog.</summary>
    void BackButton(string title, string message, string quit, string cancel);

    /// <summary>Whether the quit dialog is open and waits for the player's answer.</summary>
    bool IsAskingToQuit => false;

    /// <summary>Changes the question of the open quit dialog, whose answer then stands for the new one.</summary>
    void RewordBackButton(string message) { }

    /// <param name="brightness">From 0 to 1, or -1 for the system's own.</param>
    void SetBrightness(float brightness);

    /// <summary>A short buzz, on a device that can.</summary>
    void Vibrate() { }
}

public interface IWechatPlugin
{
    bool isWXInstalled();

    /// <summary>Answers through <see cref="VelSDKWXLogin.WXLoginCallback"/>.</summary>
    void LoginWX();

    /// <summary>Answers through <see cref="VelSDKWXLogin.WXShareCallback"/>.</summary>
    void ShareWX(int type, byte[] data);

    /// <summary>Answers through <see cref="VelIAP.PayCallbackSuccess"/> or <see cref="VelIAP.PayCallbackFailed"/>.</summary>
    void PayWX(string partnerid, string prepayid, string noncestr, string timestamp, string package, string sign);
}

public interface IAliPlugin
{
    /// <inheritdoc cref="IWechatPlugin.PayWX"/>
    void PayALI(string order);
}

public interface IGoogleLoginPlugin
{
    /// <summary>Answers through <see cref="VelSDKGoogleLogin.GoogleLoginCallback"/>.</summary>
    void LoginGoogle(string serverClientId);

    void SignoutGoogle(string serverClientId);
}

/// <summary>A browser inside the game.</summary>
public abstract class WebView : Node
{
    public Action<string>? OnError { get; set; }
    public Action<string>? OnStarted { get; set; }

    /// <summary>Raised with a page's own title, once the page has come and if it has one.</summary>
    public Action<string>? OnTitle { get; set; }

    public abstract bool CanGoBack { get; }
    public abstract bool CanGoForward { get; }

    public abstract void LoadURL(string url);

    public abstract void GoBack();

    public abstract void GoForward();

    public abstract void Reload();
}

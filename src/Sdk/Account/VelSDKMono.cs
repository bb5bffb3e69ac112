namespace Tarnby.Sdk;

/// <summary>The root of the SDK's panels.</summary>
internal sealed class VelSDKMono : Screen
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

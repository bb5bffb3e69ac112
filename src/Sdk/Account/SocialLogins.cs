using static Tarnby.Sdk.VelSDK;

namespace Tarnby.Sdk;

public static class VelSDKWXLogin
{
    private static Action<bool>? shareCallBack;

    public static bool IsWXInstalled => VelConfig.activity.Wechat.isWXInstalled();

    public static void WXLogin() => VelConfig.activity.Wechat.LoginWX();

    /// <summary>The plugin's answer: an authorisation code, or the empty text.</summary>
    public static void WXLoginCallback(string code)
    {
        Log.Info("收到wx回调:");
        SocialLogin.Continue(LoginType.Wechat, code, SignUpFirst);
    }

    public static void SignUpFirst(string code) =>
        VelSDKHttp.PostSignupWX(code, Awaiting("SDK微信账号注册", LogInRegistered, LoginType.Wechat));

    /// <param name="url">Not passed on: the plugin shares only the data.</param>
    public static void WXShare(int type, string url, byte[] data, Action<bool> callback)
    {
        shareCallBack = callback;
        VelConfig.activity.Wechat.ShareWX(type, data);
    }

    /// <summary>The plugin's answer: an error code, or the empty text.</summary>
    public static void WXShareCallback(string code) => shareCallBack?.Invoke(code is "");
}

public static class VelSDKGoogleLogin
{
    public static void GoogleLogin()
    {
        Log.Info("请求登录google");
        VelConfig.activity.GoogleLogin.LoginGoogle(VelConfig.GoogleID_Server);
    }

    /// <summary>The plugin's answer: an ID token, or the empty text.</summary>
    public static void GoogleLoginCallback(string idToken)
    {
        Log.Info("收到google回调:");
        SocialLogin.Continue(LoginType.Google, idToken, SignUpFirst);
        if (idToken is "")
            VelTip.Say(NetworkError);
    }

    public static void SignUpFirst(string idToken) =>
        VelSDKHttp.PostSignupGoogle(idToken, Awaiting("SDK谷歌注册", LogInRegistered, LoginType.Google));

    public static void GoogleSignout() => VelConfig.activity.GoogleLogin.SignoutGoogle(VelConfig.GoogleID_Server);
}

internal static class SocialLogin
{
    /// <summary>A provider's proof links it to a registered account; otherwise it opens an account or binds the guest.</summary>
    public static void Continue(LoginType provider, string proof, Action<string> signUp)
    {
        if (proof is "")
            ReportRegistration(provider, "SDKError");
        else if (IsRegistered)
            Relink(provider, proof, 0, "");
        else
            signUp(proof);
    }
}

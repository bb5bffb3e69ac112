namespace Tarnby.Sdk;

/// <summary>The device's own facilities.</summary>
public static class VelGlobal
{
    private const float Dimmed = 0.01f;

    public static string GetChannel() => VelConfig.activity.Native.GetChannel();

    /// <summary>Seconds since the device started.</summary>
    public static int Uptime() => VelConfig.activity.Native.elapsedRealtime();

    /// <summary>Asks the player whether to quit.</summary>
    public static void AndroidBackButton(string title, string message, string ok, string cancel) =>
        VelConfig.activity.Native.BackButton(title, message, ok, cancel);

    /// <summary>Whether the quit question is up and not yet answered.</summary>
    public static bool IsAskingToQuit => VelConfig.activity.Native.IsAskingToQuit;

    public static void RewordAndroidBackButton(string message) => VelConfig.activity.Native.RewordBackButton(message);

    public static void Vibrate() => VelConfig.activity.Native.Vibrate();

    public static void SetLightBright(bool light) => VelConfig.activity.Native.SetBrightness(light ? -1 : Dimmed);

    /// <summary>Opens the community group's page in the browser.</summary>
    public static void JoinQQGroup(Action<bool> callback) =>
        VelSDKHttp.GetQQInfo(
            (code, json) =>
            {
                if (!VelSDKHttp.IsSuccess(code, json))
                {
                    callback(false);
                    return;
                }
                var link = VelConfig.Platform switch
                {
                    DevicePlatform.IOS => json.Data.Text("joinIosUrl"),
                    DevicePlatform.Android => json.Data.Text("joinAndroidUrl"),
                    _ => "",
                };
                callback(link is "" ? Log.Error("不支持的设备(Editor)", false) : Stage.OpenUrl(link));
            }
        );
}

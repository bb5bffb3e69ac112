/*
 * Supplies the phone's device functions on a desktop and, in Create, bundles them with the
 * simulated apps, store, adverts and web view for the SDK. The device id is kept in Prefs, while
 * the quit dialog is held in a field that stays null until the back button is first used.
 */
using System.Security.Cryptography;
using Tarnby.Engine;
using Tarnby.Sdk;

namespace Tarnby.Desktop;

/// <summary>A desktop that answers as an Android phone. No real store, advertiser or social network is involved.</summary>
public sealed class SimulatedPhone : INativePlugin
{
    private const string DeviceIdKey = "simulatedDeviceId";

    private QuitDialog? quitDialog;

    public DevicePlatform Platform => DevicePlatform.Android;

    public string DeviceId
    {
        get
        {
            // Made on the first read and stored, so that later runs report the same device.
            if (!Prefs.HasKey(DeviceIdKey))
                Prefs.SetString(DeviceIdKey, RandomNumberGenerator.GetHexString(32, lowercase: true));
            return Prefs.GetString(DeviceIdKey);
        }
    }

    public static PhoneServices Create()
    {
        // One object serves all three app interfaces. The web view is passed as a factory, so each
        // call makes a new one.
        var apps = new SimulatedApps();
        return new(
            new SimulatedPhone(),
            apps,
            apps,
            apps,
            new SimulatedStore(),
            new SimulatedAds(),
            () => new TextWebView()
        );
    }

    public string GetChannel() => VelConfig.Settings.Channel;

    public int elapsedRealtime() => (int)Stage.Platform.Uptime.TotalSeconds;

    public void BackButton(string title, string message, string quit, string cancel) =>
        Resident.In(Layer.System, ref quitDialog).Toggle(title, message, quit, cancel);

    public bool IsAskingToQuit => quitDialog?.Active == true;

    public void RewordBackButton(string message) => quitDialog?.Reword(message);

    // A phone's lowest brightness is dim, not black.
    public void SetBrightness(float brightness) =>
        Stage.Brightness = brightness < 0 ? 1 : float.Lerp(0.4f, 1, brightness);
}

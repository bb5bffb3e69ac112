using System.Globalization;
using Tarnby.Desktop;

[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace Tarnby.Sdk.Tests;

/// <summary>A test of the SDK on a simulated phone. One device is switched on at a time.</summary>
public abstract class DeviceTest : IDisposable
{
    /// <summary>A base that refuses every connection.</summary>
    protected const string Nowhere = "https://127.0.0.1:1/";

    protected const string ChineseChannel = "Android_TapTap";

    private HeadlessHost? host;

    protected string Root { get; } = Directory.CreateTempSubdirectory("tarnby-").FullName;
    protected DrivenClock Clock { get; } = new(DateTimeOffset.UtcNow);
    protected SdkSettings Settings { get; set; } = new SdkSettings().OnServer(Nowhere, _ => Nowhere);
    protected HeadlessHost Host => host ?? throw new InvalidOperationException("No device is on.");

    public virtual void Dispose()
    {
        var exceptions = host?.Exceptions.ToList() ?? [];
        SwitchOff();
        Directory.Delete(Root, recursive: true);
        Assert.Empty(exceptions);
    }

    /// <summary>Starts the app. The same name finds the same data folder again.</summary>
    protected void SwitchOn(string name = "phone", string systemLanguage = "en-US", PhoneServices? phone = null)
    {
        SwitchOff();
        host = new HeadlessHost(Path.Combine(Root, name), Clock)
        {
            SystemLanguage = CultureInfo.GetCultureInfo(systemLanguage),
        };
        new VelStatic.VelSetting(Settings, phone ?? SimulatedPhone.Create()).AwakeNow();
        Log.Enabled = true;
    }

    protected void SetLocalTime(string time) =>
        Clock.Shift(DateTimeOffset.Parse(time, CultureInfo.InvariantCulture) - Clock.GetUtcNow());

    /// <summary>Runs frames until an operation has called back.</summary>
    protected T Await<T>(Action<Action<T>> start)
    {
        List<T> results = [];
        start(results.Add);
        Host.RunUntil(() => results.Count > 0);
        return results.Single();
    }

    /// <summary>Runs frames until a text, or the translation of a key, is on screen.</summary>
    protected void See(string textOrKey)
    {
        var text = VelTranslate.HasTranslate(textOrKey) ? VelTranslate.Translate(textOrKey) : textOrKey;
        Host.RunUntil(() => Host.Texts.Any(shown => shown.Contains(text)), seconds: 10, what: $"\"{text}\" is shown");
    }

    protected void Fill(string field, string text) => Host.Fill(field, text);

    private void SwitchOff()
    {
        host?.Dispose();
        host = null;
        // What the process knew of the account ends with it; the device's own preferences stay as they are.
        using (new HeadlessHost())
            VelSDK.ClearAccount();
    }
}

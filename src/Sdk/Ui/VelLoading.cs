namespace Tarnby.Sdk;

/// <summary>The SDK's blocking overlay, for the time that it waits for its web services.</summary>
public static class VelLoading
{
    public enum LoadingType
    {
        LoadingNoneUI,
        LoadingWaitThenAnimate,
        LoadingAnimate,
    }

    internal static VelLoadingMono loading => Resident.In(Layer.Overlays, ref field);

    public static void Loading(LoadingType type, string reason, bool networkError = false)
    {
        var spinnerDelay = type switch
        {
            LoadingType.LoadingAnimate => 0,
            LoadingType.LoadingWaitThenAnimate => WaitOverlay.loadingDuration,
            LoadingType.LoadingNoneUI => float.PositiveInfinity,
            _ => Log.Error("新类型", float.PositiveInfinity),
        };
        loading.Register(reason, new(spinnerDelay, NetworkError: networkError));
    }

    public static void LoadingHide(string reason) => loading.Remove(reason);

    /// <summary>Shows a percentage that reaches 99 after so many seconds.</summary>
    public static void ShowPerText(float seconds) => loading.ShowPerText(seconds);

    public static void HidePerText() => loading.HidePerText();

    /// <summary>Fades the screen to black, or back from it.</summary>
    public static void Fade(bool black, float duration, Action? callback) => loading.Fade(black, duration, callback);
}

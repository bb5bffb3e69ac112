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
            _ => Fallback.To(float.PositiveInfinity, "新类型"),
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

sealed class VelLoadingMono : WaitOverlay
{
    readonly Label perText;
    readonly Image fadeImg;
    float perDuration;
    float perDurationMax;

    public VelLoadingMono() =>
        AddAll(Kit.Number().At(0, -120).Hidden().As(out perText), Solid(Color.Black).Fill().Hidden().As(out fadeImg));

    public void ShowPerText(float seconds) => (perDuration, perDurationMax, perText.Active) = (0, seconds, true);

    public void HidePerText() => perText.Active = false;

    public void Fade(bool black, float duration, Action? callback)
    {
        fadeImg.KillTweens();
        (fadeImg.Active, fadeImg.Alpha) = (true, black ? 0 : 1);
        fadeImg
            .TweenAlpha(black ? 1 : 0, duration)
            .OnComplete(() =>
            {
                fadeImg.Active = black;
                callback?.Invoke();
            });
    }

    protected override void Update()
    {
        base.Update();
        if (!perText.Active)
            return;
        perDuration += Time.Delta;
        perText.Text =
            perDuration >= perDurationMax ? "99%" : VelString.ToStringPercent(perDuration / perDurationMax, "P0");
    }
}

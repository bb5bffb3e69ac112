/*
 * Lets code anywhere in the game put up and take down a shared waiting overlay. Each request is
 * turned into a spinner delay and a caption, and both are registered with the overlay under the
 * reason's text. That text is the key, so whoever asks for a wait must later pass the same text to
 * end it. No state is held here, as the overlay keeps the reasons.
 */
namespace Tarnby.Game;

/// <summary>Blocks the screen while the game waits for something. The oldest reason decides the look.</summary>
public static class GlobalLoading
{
    public enum LoadingType
    {
        NoneUI,
        WaitThenAnimate,
        Animate,
    }

    public enum LoadingDetailType
    {
        LoadingDetailNormal,
        LoadingDetailLoad,
        LoadingDetailPay,
    }

    /// <summary>The reasons to wait, oldest first.</summary>
    public static IEnumerable<string> loadingList => loading.Reasons;

    internal static WaitOverlay loading => Resident.In(Layer.Overlays, ref field);

    /// <param name="reason">A fixed text, which is also the key for <see cref="LoadingHide"/>.</param>
    public static void Loading(
        LoadingType type,
        string reason,
        LoadingDetailType detailType = LoadingDetailType.LoadingDetailNormal,
        bool networkError = false
    )
    {
        // With an infinite delay the spinner's turn never comes, so NoneUI registers a wait
        // without one.
        var spinnerDelay = type switch
        {
            LoadingType.Animate => 0,
            LoadingType.WaitThenAnimate => WaitOverlay.loadingDuration,
            LoadingType.NoneUI => float.PositiveInfinity,
            _ => Log.Error("新类型", float.PositiveInfinity),
        };
        // Only Chinese players see the raw reason, on a second line under the translated caption.
        var caption = Tr(CaptionKey(detailType)) + (VelConfig.IsChinese ? "\n" + reason : "");
        loading.Register(reason, new(spinnerDelay, caption, networkError));
    }

    public static void LoadingHide(string reason) => loading.Remove(reason);

    public static void LoadingHideAll() => loading.RemoveAll();

    public static bool isLoading() => loading.IsWaiting;

    private static string CaptionKey(LoadingDetailType detail) =>
        detail switch
        {
            LoadingDetailType.LoadingDetailNormal => "LoadingAnimate",
            LoadingDetailType.LoadingDetailLoad => "Load",
            LoadingDetailType.LoadingDetailPay => "LoadingAnimatePay",
            _ => Log.Error("新类型", "LoadingAnimate"),
        };
}

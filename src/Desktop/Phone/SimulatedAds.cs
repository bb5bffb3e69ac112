/*
 * Show puts a Video sheet on the system layer, and the sheet's outcome comes back through Report
 * as Happened events. No real ad is involved, so the identifiers and extras passed in are ignored.
 */
using Tarnby.Engine;
using Tarnby.Sdk;
using static Tarnby.Engine.Layout;

namespace Tarnby.Desktop;

/// <summary>An ad service whose one video is a short countdown, and is always loaded.</summary>
internal sealed class SimulatedAds : IRewardedAds
{
    private bool isLoaded;

    public event Action<AdEvent>? Happened;

    public void Init(string appId, string appKey, bool debugLog) { }

    /// <summary>
    /// The answer is posted, so the caller gets it through the dispatcher.
    /// </summary>
    public void CheckConsent(Action<bool> isNeeded) => Dispatcher.Post(() => isNeeded(false));

    public void ShowConsentDialog() { }

    public void SetLocalExtra(string placementId, IReadOnlyDictionary<string, string> extra) { }

    public void EnterScenario(string placementId, string scenario) { }

    public void LoadAutomatically(string placementId)
    {
        // Set before the event, so a handler that asks IsReady at once gets true.
        isLoaded = true;
        Happened?.Invoke(AdEvent.Loaded);
    }

    public bool IsReady(string placementId) => isLoaded;

    public void Show(string placementId, IReadOnlyDictionary<string, string>? extra = null) =>
        Stage.Layer(Layer.System).Add(new Video(Kit.Bar(out var progress), progress, Report));

    /// <summary>
    /// Done raises Reward and then Closed, Cancelled only Closed, Failed only PlayFailed.
    /// </summary>
    private void Report(Outcome outcome)
    {
        if (outcome == Outcome.Done)
            Happened?.Invoke(AdEvent.Reward);
        Happened?.Invoke(outcome == Outcome.Failed ? AdEvent.PlayFailed : AdEvent.Closed);
    }

    /// <summary>Ends by itself, with the reward, unless the player ends it first.</summary>
    private sealed class Video : Sheet
    {
        private const float Seconds = 4;

        private readonly Image progress;
        private float played;

        /// <summary>
        /// The confirm button is locked because it only shows the countdown; a tap on it would
        /// otherwise earn the reward early.
        /// </summary>
        public Video(Node bar, Image progress, Action<Outcome> ended)
            : base("sdkSimulatedVideo", Column(gap: 16, Icon(168, "Sdk/video"), bar), "sdkSimulatedVideoInfo", ended)
        {
            (this.progress, confirmBT.Interactable) = (progress, false);
            cancelBT.Says("sdkSimulatedVideoSkip");
            // Sets the empty bar and the full count before the first Update.
            ShowProgress();
        }

        protected override void Update()
        {
            played += Time.Delta;
            ShowProgress();
            if (played >= Seconds)
                End(Outcome.Done);
        }

        /// <summary>
        /// Rounding up keeps the count above 0 until the time is over: after 1.5 of 4 seconds the
        /// bar stands at 0.375 and the count at 3.
        /// </summary>
        private void ShowProgress()
        {
            progress.FillAmount = played / Seconds;
            confirmBT.Label.Text = VelTranslate.Translate(
                "sdkSimulatedVideoWait",
                (int)MathF.Ceiling(Seconds - played)
            );
        }
    }
}

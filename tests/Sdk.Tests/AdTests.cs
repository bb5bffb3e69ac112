/*
 * Checks what VelAD.Show tells its caller, first with a scripted ad service that raises a chosen
 * list of events, then with the simulated video and its buttons. Both tests go through the local
 * Show, which collects the answers in results, and move time forward through Host.
 */
using Tarnby.Desktop;
using static Tarnby.Sdk.AdEvent;

namespace Tarnby.Sdk.Tests;

public class AdTests : DeviceTest
{
    private readonly List<bool> results = [];

    /// <summary>
    /// A showing gives at most one false and one true. Closing without a reward gives false, a
    /// failure followed by closing still gives a single false, and a reward that arrives after
    /// closing is reported as a later true, once even if it comes twice.
    /// </summary>
    [Theory]
    [InlineData(new[] { Reward, Closed }, new[] { true })]
    [InlineData(new[] { Closed }, new[] { false })]
    [InlineData(new[] { Closed, Reward, Reward }, new[] { false, true })]
    [InlineData(new[] { PlayFailed, PlayFailed, Closed }, new[] { false })]
    [InlineData(new[] { Closed, PlayFailed }, new[] { false })]
    public void The_order_of_the_service_s_events_decides_what_the_caller_hears(AdEvent[] events, bool[] heard)
    {
        var ads = new ScriptedAds(events);
        SwitchOn(phone: SimulatedPhone.Create() with { Ads = ads });
        Show();
        Host.Frame();
        Assert.Equal(heard, results);

        // This id is above int.MaxValue (2,147,483,647), so it would be spoiled by a signed 32-bit
        // conversion. The next frame passes it to the service without another Show.
        VelSDK.PlayerID = 4_000_000_000;
        Host.Frame();
        Assert.Equal(["4000000000", "FormalGlobal"], ads.Extra);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("cancelBT", false)]
    [InlineData("failBT", false)]
    public void The_simulated_video_rewards_only_when_watched_to_its_end(string? button, bool rewarded)
    {
        SwitchOn();
        Show();
        See("sdkSimulated");
        Host.Tap("confirmBT");
        if (button is not null)
            Host.Tap(button);
        // Time runs on even after cancelling or failing, to show that the video's end adds no
        // second answer and leaves no text on the screen.
        Host.Advance(6);
        Assert.Equal([rewarded], results);
        Assert.Empty(Host.Texts);
    }

    private void Show()
    {
        // Before Init there is no video, so this callback must not be called at all.
        VelAD.Show(_ => Assert.Fail("No video is loaded yet."));
        VelAD.Init("", "", "rewarded");
        Host.Frame();
        VelAD.Show(results.Add);
    }

    private sealed class ScriptedAds(AdEvent[] events) : IRewardedAds
    {
        public event Action<AdEvent>? Happened;

        public IEnumerable<string> Extra { get; private set; } = [];

        public void Init(string appId, string appKey, bool debugLog) { }

        public void CheckConsent(Action<bool> isNeeded) { }

        public void ShowConsentDialog() { }

        public void SetLocalExtra(string placementId, IReadOnlyDictionary<string, string> extra) =>
            Extra = extra.Values;

        public void LoadAutomatically(string placementId) { }

        public bool IsReady(string placementId) => true;

        public void EnterScenario(string placementId, string scenario) { }

        /// <summary>
        /// Raises all events before returning, in the order given to the constructor, so the caller
        /// has to cope with an answer that comes during its own call to Show.
        /// </summary>
        public void Show(string placementId, IReadOnlyDictionary<string, string>? extra) =>
            Array.ForEach(events, happening => Happened?.Invoke(happening));
    }
}

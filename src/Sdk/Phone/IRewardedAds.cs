namespace Tarnby.Sdk;

public enum AdEvent
{
    Loaded,
    LoadFailed,
    Reward,
    Closed,
    PlayFailed,
}

/// <summary>An ad service that keeps a rewarded video loaded by itself.</summary>
public interface IRewardedAds
{
    /// <summary>Raised on any thread.</summary>
    event Action<AdEvent> Happened;

    void Init(string appId, string appKey, bool debugLog);

    /// <summary>Tells whether the user is in the European Union and has not been asked for consent yet.</summary>
    void CheckConsent(Action<bool> isNeeded);

    void ShowConsentDialog();

    void SetLocalExtra(string placementId, IReadOnlyDictionary<string, string> extra);

    void LoadAutomatically(string placementId);

    bool IsReady(string placementId);

    void EnterScenario(string placementId, string scenario);

    void Show(string placementId, IReadOnlyDictionary<string, string>? extra = null);
}

/*
 * Runs a rewarded-video service behind static methods, with one resident node that holds the state
 * of the current video. Init stores the placement and starts the service; the next Update
 * subscribes to its events and starts the automatic loading. Show goes on to Play once a video is
 * loaded, and Play sets the callback and the two flags that Handle works with. Events can come on
 * any thread, so they pass through the dispatcher before they touch that state.
 */
namespace Tarnby.Sdk;

/// <summary>Shows rewarded videos. The reward itself is the caller's to claim.</summary>
public sealed class VelAD : Node
{
    public const string kIDFA = "kIDFA";

    private static VelAD instance => Resident.In(Stage.Services, ref field);
    private static IRewardedAds Ads => VelConfig.activity.Ads;

    private string placementId = "";
    private string? sceneId;
    private bool started;
    private bool isInitAuto;
    private uint pidCB;
    private VelEnum.ServerType serverTypeCB;
    private bool isReward;
    private bool isClosed;
    private Action<bool>? callBack;

    public static event Action? WillShowAds;

    /// <summary>Raised with each result, before the caller hears of it.</summary>
    public static event Action? PostShowAds;

    public static bool isInit => instance.started;
    public static bool IsLoaded => isInit && Ads.IsReady(instance.placementId);
    public static bool IsAdsAble => true;

    public static void Init(string appID, string appKey, string placementID, string? sceneID = null)
    {
        (instance.placementId, instance.sceneId) = (placementID, sceneID);
        // A repeated call has already replaced the placement and scenario by now, but must not
        // start the service again.
        if (isInit)
            return;
        instance.started = true;
        Ads.CheckConsent(isNeeded =>
        {
            if (isNeeded)
                Ads.ShowConsentDialog();
        });
        Ads.Init(appID, appKey, VelConfig.isDebug);
    }

    /// <summary>
    /// Tells whether the reward was earned. A reward reported after the close makes a second call, with true. Without
    /// a loaded video there is no call at all.
    /// </summary>
    public static void Show(Action<bool> callback)
    {
        if (IsLoaded)
            instance.Play(callback);
    }

    /// <summary>The advertising id is never asked for.</summary>
    public static void ReqIDFA() { }

    /// <summary>True only the first time on a device.</summary>
    public static bool IsReqIDFA()
    {
        var isFirst = !Prefs.HasKey(kIDFA);
        Prefs.SetInt(kIDFA, 1);
        return isFirst;
    }

    protected override void Update()
    {
        if (!started)
            return;
        // Sends the extra data again after a change of player or server type, so a reward is not
        // reported under the former account. Both fields start at their defaults, so player 0 on
        // the default server type sends nothing.
        if (pidCB != VelSDK.PlayerID || serverTypeCB != VelServer.serverType)
        {
            (pidCB, serverTypeCB) = (VelSDK.PlayerID, VelServer.serverType);
            Ads.SetLocalExtra(
                placementId,
                new Dictionary<string, string> { ["UserId"] = $"{pidCB}", ["UserExtraData"] = $"{serverTypeCB}" }
            );
        }
        if (isInitAuto)
            return;
        // Set at once, because a second subscription would handle each event twice. Subscribing
        // comes before loading so that no event is missed.
        isInitAuto = true;
        Ads.Happened += happening => Dispatcher.Post(() => Handle(happening));
        Ads.LoadAutomatically(placementId);
    }

    private void Play(Action<bool> callback)
    {
        WillShowAds?.Invoke();
        if (string.IsNullOrEmpty(sceneId))
            Ads.Show(placementId);
        else
        {
            Ads.EnterScenario(placementId, sceneId);
            Ads.Show(placementId, new Dictionary<string, string> { ["Scenario"] = sceneId });
        }
        // Resetting after Ads.Show relies on Handle running later, through the dispatcher; an
        // event handled inside Show would be wiped here.
        isReward = isClosed = false;
        callBack = rewarded =>
        {
            PostShowAds?.Invoke();
            callback(rewarded);
        };
    }

    private void Handle(AdEvent happening)
    {
        switch (happening)
        {
            // A reward before the close is just noted, and Closed then reports true. After the
            // close, which has reported false, it makes the second call.
            case AdEvent.Reward:
                isReward = true;
                if (isClosed)
                    Finish(true);
                break;
            case AdEvent.Closed:
                isClosed = true;
                // Unlike Finish, this keeps callBack, which a late reward still needs.
                callBack?.Invoke(isReward);
                break;
            // A failure after the close is ignored, since the caller has its answer.
            case AdEvent.PlayFailed when !isClosed:
                Finish(false);
                break;
        }
    }

    private void Finish(bool rewarded)
    {
        // The field is emptied before the call, so that a callback which shows another video does
        // not have its new callBack wiped afterwards.
        var last = callBack;
        callBack = null;
        last?.Invoke(rewarded);
    }
}

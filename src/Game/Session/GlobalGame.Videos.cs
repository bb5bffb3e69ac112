using System.Text.Json.Nodes;

namespace Tarnby.Game;

public static partial class GlobalGame
{
    private const string VideoReason = "看广告ing";

    /// <summary>Shows a rewarded video.</summary>
    /// <param name="callBack">
    /// Whether it was watched: false at once for a VIP, never called without a video, and called again with true when
    /// the reward comes late.
    /// </param>
    public static void ShowAD(Action<bool>? callBack, ProductType product, JsonNode? userData = null)
    {
        if (User.IsVip())
        {
            Log.Error($"不应该弹出广告:{product}");
            callBack?.Invoke(false);
        }
        else if (VelConfig.isReviewCN)
            callBack?.Invoke(true);
        else if (VelConfig.Platform == DevicePlatform.IOS && VelConfig.isReview && !VelAD.isInit)
            GameManager.InitAds();
        else if (!VelAD.IsLoaded)
            GlobalTips.addTipLite(Tr("ADNOTipLite"));
        else
            PlayVideo(product, callBack);
    }

    public static void RequestAdsReward(ProductType product, string attach = "") =>
        Gs.GetObject(
            new()
            {
                Type = (uint)Protocol.GetObjectType.GetObjectWatchAds,
                Obj = new() { Id = (uint)product, Attach = attach },
            },
            Waiting<Protocol.GetObjectResp>("请求广告奖励", result => HandleGetObjectResp(result, null))
        );

    private static void PlayVideo(ProductType product, Action<bool>? callBack)
    {
        Analytics.Event($"mVide{product}");
        FadeMusicOut();
        isVideo = true;
        GlobalLoading.Loading(GlobalLoading.LoadingType.NoneUI, VideoReason);
        var screen = GameManager.mainUINow;
        VelAD.Show(watched => Dispatcher.Post(() => End(watched)));

        void End(bool watched)
        {
            // A restart under the video has taken down whoever asked for it.
            if (screen != GameManager.mainUINow)
                return;
            FadeMusicIn();
            if (isVideo)
                GlobalLoading.LoadingHide(VideoReason);
            isVideo = false;
            callBack?.Invoke(watched);
        }
    }
}

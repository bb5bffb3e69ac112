using System.Text.Json.Nodes;

namespace Tarnby.Game;

/// <summary>Offers something for a rewarded video. The grant arrives later, as the answer to the reward's request.</summary>
public sealed class FreeBT : Box
{
    public enum FreeStatusType
    {
        Normal,
        Hide,
    }

    public readonly Button button;
    private ProductType productType;
    private Action? callBackClick;
    private Action<bool>? callBackResult;

    public FreeBT()
    {
        this.High(Kit.ButtonHeight)
            .Add(Kit.Button(out button, Tone.Neutral, "Icons/video").Named(nameof(FreeBT)).High(Auto).Fill());
        button.Clicked += () => callBackClick?.Invoke();
    }

    /// <summary>No video is ever shown to a VIP, so the button would do nothing.</summary>
    public static FreeStatusType UnlessVip => User.IsVip() ? FreeStatusType.Hide : FreeStatusType.Normal;

    public Label priceText => button.Label;

    /// <param name="callBack">The owner's handler of a press. It checks what it must, then calls <see cref="Do"/>.</param>
    public void Build(ProductType pay, FreeStatusType status, Action? callBack)
    {
        (productType, callBackClick, Active) = (pay, callBack, status == FreeStatusType.Normal);
        priceText.Text = Tr("Free");
        UpdateUI();
    }

    /// <summary>Grey without a video, but still pressable: the press says why.</summary>
    public void UpdateUI() => button.Grey = !VelAD.IsLoaded;

    public void Do(Action<bool>? callBackResult, string reason, JsonObject? userData = null)
    {
        this.callBackResult = callBackResult;
        ShowAd(Count, userData);

        void Count(bool watched)
        {
            if (watched)
                Analytics.Event("mVideo", reason);
        }
    }

    public void ShowAd(Action<bool> cb, JsonObject? userData)
    {
        var product = productType;
        GlobalGame.ShowAD(Finish, product, userData);

        void Finish(bool watched)
        {
            if (watched)
                GlobalGame.RequestAdsReward(product, userData?.ToJsonString() ?? "");
            callBackResult?.Invoke(watched);
            cb(watched);
        }
    }

    protected override float NaturalSize(int axis) => priceText.PreferredWidth + 120;

    protected override void Update() => UpdateUI();
}

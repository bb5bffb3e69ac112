/*
 * Runs its owner's handler on a tap; that handler can call Do to play a rewarded ad. Build must
 * come first, because it stores both the handler and the product that Do uses.
 */
using System.Text.Json.Nodes;

namespace Tarnby.Game;

// TODO: a shell until the button is written.
public sealed class FreeBT : Button
{
    public enum FreeStatusType
    {
        Normal,
        Hide,
    }

    private ProductType productType;
    private Action? callBackClick;

    public FreeBT()
    {
        this.On("Kit/button_confirm").Padded(new Edges(12, 4, 12, 14)).Add(Icon(48, "Icons/video"));
        Clicked += () => callBackClick?.Invoke();
    }

    public Label priceText => Label;

    public void Build(ProductType pay, FreeStatusType status, Action? callBack) =>
        (productType, Active, callBackClick, priceText.Text) = (pay, status == FreeStatusType.Normal, callBack, "Free");

    public void Do(Action<bool>? callBackResult, string reason, JsonObject? userData) =>
        GlobalGame.ShowAD(
            watched =>
            {
                // The reward is requested before the owner hears the result. An unwatched ad
                // requests nothing but still calls back, with false.
                if (watched)
                    GlobalGame.RequestAdsReward(productType, userData?.ToJsonString() ?? "");
                callBackResult?.Invoke(watched);
            },
            productType
        );
}

using System.Text.Json.Nodes;
using Tarnby.Backend;
using static Tarnby.Sdk.VelSDKHttp;

namespace Tarnby.Sdk;

// A store's receipt stays in the preferences until the web API has answered it, so a purchase outlives a crash.
public sealed partial class VelIAP
{
    public const string orderKey = "kIAPOrder";

    private const float RetrySeconds = 3;

    // The goods come with the game server's next sync, which a broken connection can hold up for as long as it lasts.
    private const float GoodsSeconds = 10;

    // Which purchase overlay is up, counted from the start, or 0.
    private static int overlaysShown;
    private static int shownOverlay;

    public static string OrderKey => $"{orderKey}{VelSDK.PlayerID}";
    public static bool HasOrder => Prefs.HasKey(OrderKey);

    public static void SetOrder(string receipt) => Prefs.SetString(OrderKey, receipt);

    public static void FinishOrder() => Prefs.DeleteKey(OrderKey);

    public static void CheckOrder()
    {
        if (VelSDK.IsPlayerID && HasOrder)
            CheckOrderStart();
    }

    /// <param name="delayed">Runs when the first try gets no answer. The tries go on.</param>
    public static void CheckOrderStart(Action? delayed = null)
    {
        var (key, receipt) = (OrderKey, Prefs.GetString(OrderKey));
        if (receipt is "")
        {
            Log.Error("异常：谷歌支付收据NULL");
            FinishOrder();
            return;
        }
        PostCheckIAP(VelSDK.Account, VelConfig.ModuleName, Json.Parse(receipt), Answered);

        void Answered(HttpCode code, JsonObject? json)
        {
            if (code != HttpCode.OK || json?.ContainsKey("code") != true)
            {
                delayed?.Invoke();
                Dispatcher.Post(() => CheckOrderStart(), RetrySeconds);
                return;
            }
            if (json.Code == 0)
            {
                Log.Info("Google支付验证成功");
                Api.QueueSyncOperation();
                if (delayed is not null)
                    AwaitGoods(delayed);
            }
            else
            {
                Log.Info("Google支付验证失败");
                PurchaseLoading(false);
            }
            // Only the receipt that was answered: by now there may be another player, or another purchase.
            if (Prefs.GetString(key) == receipt)
                Prefs.DeleteKey(key);
        }
    }

    /// <summary>Lifts the overlay of this purchase, if the goods have not lifted it by then.</summary>
    private static void AwaitGoods(Action delayed)
    {
        var overlay = shownOverlay;
        Dispatcher.Post(
            () =>
            {
                if (overlay != 0 && shownOverlay == overlay)
                    delayed();
            },
            GoodsSeconds
        );
    }
}

/*
 * Applies what the server pushes: a handler parses notify.Data, asks WasHandled where the
 * payload's id is tracked, and then stores, claims or acts. Orders and ad rewards are claimed with
 * Gs.GetObject, and RecordClaim marks them handled only after the server agrees. An order that
 * comes while isLoad is false waits in heldOrders until ClaimHeldOrders sends it through
 * HandleOrderNotify again.
 */
using Notify = Tarnby.Protocol.Notify;
using Number = Tarnby.Protocol.Number;

namespace Tarnby.Game;

// What the server pushes. It may push a notification again, so each is applied only once.
public static partial class GlobalGame
{
    /// <summary>Orders that came during the login, by id. Their goods need the store and the screens.</summary>
    private static readonly Dictionary<long, Notify> heldOrders = [];

    /// <summary>A mail counts as handled only once it has been claimed or deleted.</summary>
    public static void HandleEmailNotify(Notify notify)
    {
        var email = Protocol.Email.Parser.ParseFrom(notify.Data);
        if (WasHandled(notify, email.Id, "邮件已处理过，不再重复处理"))
            return;
        Store.AddEmail(email);
        // Before loading ends the mail is only stored, because the refresh below needs the
        // screens.
        if (!GlobalController.isLoad)
            return;
        GlobalController.eventsUI.RefreshEmail();
        if (GlobalController.emailsUI.Active)
            GlobalController.emailsUI.tableView.Reload();
    }

    public static void HandleOrderNotify(Notify notify)
    {
        var order = Protocol.Order.Parser.ParseFrom(notify.Data);
        if (WasHandled(notify, order.OrderId, "订单已处理过，不再重复处理"))
            return;
        if (!GlobalController.isLoad)
        {
            // The id is the key, so a second push of the same order overwrites the first and leads
            // to one claim. Nothing is marked handled here, or WasHandled would reject the order
            // when it is replayed.
            heldOrders[Number.Int64(order.OrderId)] = notify;
            return;
        }
        Gs.GetObject(
            new()
            {
                Type = (uint)notify.Type,
                Id = order.OrderId,
                Obj = new() { Id = order.ProductType },
            },
            Waiting<Protocol.GetObjectResp>(
                "处理订单通知",
                result =>
                {
                    if (!RecordClaim(notify, order.OrderId, result))
                    {
                        VelIAP.PurchaseLoading(false);
                        return;
                    }
                    HandleGetObjectResp(result, null);
                    GameManager.SetDoubleIapWithProductType((ProductType)order.ProductType);
                }
            )
        );
    }

    public static void HandleOfflineRewardNotify(Notify notify)
    {
        var result = Protocol.OfflineRewardResult.Parser.ParseFrom(notify.Data);
        Log.Info(result.ToString());
        offlineRewardResp(result, result.IsDoubled);
    }

    public static void HandleForbiddenLoginNotify(Notify notify)
    {
        var ban = Protocol.ForbiddenLogin.Parser.ParseFrom(notify.Data);
        if (WasHandled(notify, ban.Id, "封号通知已处理过，不再重复处理"))
            return;
        Log.Info($"收到封号/解封通知:{ban}");
        // Recorded before anything is done about it, so a repeated push stops at WasHandled and
        // cannot restart the game again.
        Api.AddHandledNotify(notify.Type, Number.Int64(ban.Id));
        if (ban.Duration == 0)
        {
            Log.Info("解封");
            Api.UnForbiddenUserLogin();
        }
        deleteNotify(ban.Id);

        // With ForbiddenAt 1000, Duration 600 and a clock at 1200, 400 seconds are left. At 1700
        // the result is -100, the ban has run out and nothing is shown. A Duration of 0 lifts a
        // ban, so it also ends here.
        var secondsLeft = ban.ForbiddenAt + ban.Duration - TimeNow();
        if (ban.Duration == 0 || secondsLeft < 0)
            return;
        if (!isPlaying)
        {
            Log.Info("收到封号通知，没有进入游戏，不显示提示");
            return;
        }
        Log.Error("封号");
        RestartGame(link: false);
        isLoad = true;
        GlobalTips.addTip(BanText(secondsLeft), Tr("OK"), null, autoClose: true);
    }

    public static void HandleAdsRewardNotify(Notify notify)
    {
        var taskId = Protocol.AdsRewardInfo.Parser.ParseFrom(notify.Data).TaskId;
        if (!WasHandled(notify, taskId, "广告通知已处理过，不再重复处理"))
            Gs.GetObject(
                new() { Type = (uint)notify.Type, Id = taskId },
                result => RecordClaim(notify, taskId, result)
            );
    }

    /// <summary>
    /// Sends a notification's id through the mail deletion request. A failure is only logged.
    /// </summary>
    public static void deleteNotify(Protocol.Int64 id) =>
        Gs.DeleteEmail(
            new() { EmailId = id },
            Waiting<Protocol.DeleteEmailResp>(
                "删除已处理通知",
                result =>
                {
                    if (!result.Succeeded)
                        Log.Info("删除通知失败");
                }
            )
        );

    internal static void ClaimHeldOrders()
    {
        // Copy and clear come before the replay: HandleOrderNotify puts an order back into
        // heldOrders while isLoad is false, and clearing afterwards would lose it.
        List<Notify> orders = [.. heldOrders.Values];
        heldOrders.Clear();
        orders.ForEach(HandleOrderNotify);
    }

    /// <summary>
    /// Saturating turns a value above the int range into 2147483647. A plain cast could wrap to a
    /// negative number, which TimestampToString would print as seconds.
    /// </summary>
    internal static string BanText(long secondsLeft) =>
        Tr("CheatBanTip", TimestampToString(int.CreateSaturating(secondsLeft)));

    /// <summary>
    /// Only looks the record up by type and id; asking does not mark anything as handled.
    /// </summary>
    private static bool WasHandled(Notify notify, Protocol.Int64 id, string logLine)
    {
        var handled = Api.IsNotifyHandled(notify.Type, Number.Int64(id));
        if (handled)
            Log.Info(logLine);
        return handled;
    }

    /// <summary>A refused claim stays unhandled, so that the next delivery tries again.</summary>
    private static bool RecordClaim(Notify notify, Protocol.Int64 id, CommonResp<Protocol.GetObjectResp> result)
    {
        if (result.Succeeded)
            Api.AddHandledNotify(notify.Type, Number.Int64(id));
        else
            Log.Error($"Get Object Fail, {result.Error.Code}, {result.Error.Msg}");
        return result.Succeeded;
    }
}

/*
 * Claims or deletes one mail on the server and keeps the local list, its panel and the events
 * screen in step. DoEmail picks the request and then drops the mail from Store.emailList without
 * waiting for the answer. A successful answer records the id with Api.AddHandledNotify, which
 * HandleEmailNotify consults before it adds a pushed mail; a refusal records nothing, so a
 * repeated push can list the mail again.
 */
using static Tarnby.Game.GlobalController;
using Number = Tarnby.Protocol.Number;

namespace Tarnby.Game;

public static partial class GlobalGame
{
    private const int MailNotify = (int)Protocol.NotifyType.NtEmail;

    /// <summary>Claims a mail's attachment, or deletes a mail without one. It leaves the list before the answer.</summary>
    public static void DoEmail(EmailInfo e, Action? onGetComplete = null)
    {
        if (e.productType != 0)
            RequestGetEmailAttach(e, onGetComplete);
        else
            RequestDeleteEmail(e);

        // Remove returns false for a mail that is no longer listed, and the panel is then left
        // alone.
        if (Store.emailList.Remove(e))
        {
            if (Store.emailList.Count == 0)
                emailsUI.Active = false;
            else
                emailsUI.tableView.Reload();
        }
        eventsUI.RefreshEmail();
    }

    public static void RequestDeleteEmail(EmailInfo e) =>
        Gs.DeleteEmail(
            new() { EmailId = Number.NewInt64(e.id) },
            Waiting<Protocol.DeleteEmailResp>(
                "请求删除邮件",
                result =>
                {
                    if (result.Succeeded)
                        Api.AddHandledNotify(MailNotify, e.id);
                    else
                        Log.Info("删除邮件失败");
                }
            )
        );

    public static void RequestGetEmailAttach(EmailInfo e, Action? onGetComplete) =>
        Gs.GetObject(
            new()
            {
                Type = MailNotify,
                Id = Number.NewInt64(e.id),
                Obj = new() { Id = (uint)e.productType, Attach = e.attach },
            },
            Waiting<Protocol.GetObjectResp>(
                "领取邮件附件",
                result =>
                {
                    // After a refusal onGetComplete is not passed on, and the id stays unrecorded.
                    if (!result.Succeeded)
                    {
                        Log.Error("领取邮件物品失败:" + result.Error.Msg);
                        return;
                    }
                    Api.AddHandledNotify(MailNotify, e.id);
                    HandleGetObjectResp(result, onGetComplete);
                    GameManager.SetDoubleIapWithProductType((ProductType)e.productType);
                }
            )
        );
}

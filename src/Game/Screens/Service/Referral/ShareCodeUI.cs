/*
 * Shows the player's code and lets them bind to an inviter. Opening it first fetches the binding,
 * and Open shows the screen only if that succeeds. A typed code goes from the shared input screen
 * to Bind, then to the service, and Bound handles the answer.
 */
using System.Globalization;

namespace Tarnby.Game;

/// <summary>The player's own referral code, and the way to type in that of whoever invited them.</summary>
public sealed class ShareCodeUI : Screen
{
    private readonly Label myLinkText;
    private readonly Button enterBT;

    public ShareCodeUI()
    {
        Add(
            Kit.Dialog(
                    width: 640,
                    title: out var titleText,
                    close: out Button closeBtn,
                    Icon(140, "Icons/share"),
                    Kit.Well(0, Kit.Body().Showing(() => Tr("kShareManualInfo", VelSDK.Account))).Padded(24),
                    Kit.Note(26).As(out myLinkText),
                    Row(
                        16,
                        Kit.Button(out Button copyBT, Tone.Neutral).Wide(280).Says("kShareCopyCode"),
                        Kit.Button(out enterBT).Wide(280).Says("kShareEnterCode")
                    )
                )
                .WithMask(out var maskBtn)
        );
        titleText.Says("kShareManual");
        ClosedBy(closeBtn, maskBtn);
        copyBT.Clicked += () => ShareUI.Copy($"{VelSDK.Account}", "code");
        enterBT.Clicked += () => GlobalController.inputUI.BuildInputUICode(Bind);
    }

    /// <summary>
    /// Fetched at each opening, so the enter button reflects the current binding.
    /// </summary>
    public void BuildShareCodeUI() =>
        Promotion.GetMyShareBind(WaitingFor<Promotion.GetShareBindResp?>("分享绑定信息", Open));

    private void Open(Promotion.GetShareBindResp? bindResp)
    {
        if (bindResp is null)
        {
            Wording.Toast("ConnectError");
            return;
        }
        (Active, enterBT.Active) = (true, bindResp.promoter == 0);
        // A promoter of 0 means no inviter yet: the enter button shows. Otherwise it is hidden and
        // the inviter's number is displayed.
        myLinkText.Text = enterBT.Active ? Tr("kShareUnbind") : Tr("kShareBind", bindResp.promoter);
    }

    private void Bind(string typed)
    {
        // Accepts whole numbers from 0 to 4294967295; letters, negative numbers, larger values and
        // empty input give the format warning without a request.
        if (uint.TryParse(typed, CultureInfo.InvariantCulture, out var promoter))
            Promotion.PostPromotionBind(promoter, Bound);
        else
            Wording.Toast("kShareEnterCodeCheck");
    }

    private void Bound(VelSDKHttp.HttpCode http, string message, VelSDKHttp.HttpResp answer)
    {
        // The transport is checked first, then the service's own code, where anything but 0 is a
        // refusal.
        if (http != VelSDKHttp.HttpCode.OK)
        {
            Log.Error("推广绑定失败:" + message);
            Wording.Toast("ConnectError");
        }
        else if (answer.code != 0)
            Wording.Toast("kShareBindFail", answer.code);
        else
        {
            Wording.Toast("kShareBindSuccess");
            // Closes both screens only on success, so a refused code can be corrected and sent
            // again.
            GlobalController.inputUI.Active = Active = false;
        }
    }
}

using System.Collections;
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

/// <summary>The mailbox.</summary>
public sealed class EmailsUI : Screen
{
    public readonly EmailsTableView tableView;

    public EmailsUI()
    {
        Add(
            Kit.Dialog(
                    width: 700,
                    title: out var titleText,
                    close: out Button closeBT,
                    Kit.Well(0, new EmailsTableView().High(650).As(out tableView)).Padded(0, 10),
                    Kit.Button(out Button getAllBT).Wide(320).Says("kAcceptAll")
                )
                .WithMask(out var maskBT)
        );
        titleText.Says("Emails");
        ClosedBy(closeBT, maskBT);
        getAllBT.Clicked += () =>
        {
            Log.Info("领取所有邮件");
            ClaimNext();
        };
    }

    public void Build()
    {
        Active = true;
        tableView.Reload();
    }

    // A second tap must not leave two routines waiting for the same mail.
    private void ClaimNext()
    {
        StopRoutines();
        StartRoutine(GetAllEmail());
    }

    /// <summary>Claims one attachment, once the last one's reward has been seen. Its grant starts the next.</summary>
    private IEnumerator GetAllEmail()
    {
        while (gotUI.Active || minerHireUI.Active || GlobalTips.IsTipShowing())
            yield return null;
        if (Store.emailList.Find(mail => mail.productType != 0) is { } next)
            GlobalGame.DoEmail(next, ClaimNext);
    }
}

/*
 * Fills the dialog and carries the player through the return. AskToGo checks and confirms,
 * GlobalGame.BackInTime reports to Depart whether it is allowed, and Depart closes the dialog and
 * starts the loading screen, which is handed Arrive to finish the trip.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

/// <summary>What going back in time would add to the pickaxe, the milestones ahead, and the way to go.</summary>
public sealed partial class BackInTimeUI
{
    private static string Destination =>
        Tr("BackInTimeBack", GlobalGame.layerToString((int)RuleConfig.backInTimeBackLayer));

    public void Build()
    {
        // Has to come first, because UpdateWithLayer does nothing while the screen is inactive.
        Active = true;
        infoText.Text = $"{Destination}\n{Tr("BackInTimePickaxe")}";
        highestText.Text = Tr(
            "BackInTimeLayerReached",
            User.LayerReached == 0 ? Tr("NoRecord") : GlobalGame.layerToString(User.LayerAllMax())
        );
        // Only the look changes here; AskToGo checks the same condition and answers a tap with a
        // toast.
        doBT.Grey = !User.CanBackInTime;
        pickaxeIcon.BuildCore(Store.weaponNone, true);
        UpdateWithLayer();
        tableView.Reload();

        // The first entry is the starting quality, not a promotion. The others take effect one
        // layer past their threshold, hence the + 1.
        var promotions = string.Concat(
            GameConfig.weaponNoneQualityList.Skip(1).Select(layer => GlobalGame.layerToString(layer + 1))
        );
        helpInfo.Build(Tr("BackInTimeHelpTitle"), Tr("BackInTimeHelpContent", Wording.Highlighted(promotions)));
    }

    public void UpdateWithLayer()
    {
        if (!Active)
            return;
        foreach (var row in backInParent.FindAll<BackInUI>())
            row.UpdateWithLayer();
    }

    private static void Arrive()
    {
        loadUI.Loading(false, 0.5f, null);
        GlobalGame.isBackInTime = false;
        GameManager.UpdateCaveStyle();
        if (!VelConfig.isReviewCN)
            GameManager.DoGuideProgress(ProgressType.Rank);
    }

    private void AskToGo()
    {
        if (GlobalGame.IsFightOnOrComing)
            return;
        if (User.CanBackInTime)
            GlobalTips.Confirm($"{Destination}\n{Tr("BackInTimeDoSure")}", () => GlobalGame.BackInTime(Depart));
        else
            Wording.Toast("BackInTimeTipLite");
    }

    private void Depart(bool allowed)
    {
        // A refusal can still come after the check in AskToGo has passed; the dialog then stays
        // open.
        if (!allowed)
        {
            Wording.Toast("BackInTimeTipLite");
            return;
        }
        Active = false;
        GameManager.DoGuideProgress(ProgressType.BackInTimeOnce);
        loadUI.Loading(true, 1, Arrive);
    }
}

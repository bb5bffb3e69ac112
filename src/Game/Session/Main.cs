using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

/// <summary>The root of the main screen. It lives from a login to the next restart, and hears of pause and resume.</summary>
public sealed partial class Main : Node
{
    public Main()
    {
        this.Fill();
        GlobalController.Fill(this);
    }

    protected override void Start()
    {
        GlobalLoading.LoadingHide(GameLoadingUI.SceneReason);
        OnPause(false);
        GlobalGame.ClaimHeldOrders();
    }

    protected override void OnPause(bool paused)
    {
        // Nothing is dug while the game is minimised, and a minimised game is the one most often ended from outside.
        if (paused)
        {
            GameManager.BookFinds();
            ScheduleOfflineReminder();
        }
        else
            CheckOfflineReward();
    }

    /// <summary>For the moment at which the offline earnings stop growing.</summary>
    private static void ScheduleOfflineReminder()
    {
        if (!Store.IsGuideProgressFinish(ProgressType.Offline))
            return;
        var minutes = RuleConfig.offlineRewardMaxMinute * GlobalMath.valueWithCoreType(CoreType.CoreHourglass);
        VelNotification.NotificationMessage(Tr("OfflineNotification"), (int)minutes, false);
    }

    private static void CheckOfflineReward()
    {
        GlobalGame.isFoundDiamondCave = true;
        Gs.CheckOfflineReward(
            new(),
            Waiting<Protocol.CheckOfflineRewardResp>(
                "检查离线收益",
                result =>
                {
                    if (result.Succeeded)
                        GlobalGame.ApplyOfflineCheck(result.Resp);
                    if (result is { Succeeded: true, Resp.Res: not null })
                    {
                        mainUI.UpdateAutoBattle(true);
                        GameManager.UpdateCaveStyle();
                    }
                    VelNotification.CleanNotification();
                    Dispatcher.Post(GlobalGame.BackGameCheck);
                    GlobalGame.RefreshNews();
                }
            )
        );
    }
}

namespace Tarnby.Game;

public static partial class GlobalGame
{
    /// <summary>After a success <see cref="isBackInTime"/> stays set, until the caller's transition has played.</summary>
    public static void BackInTime(Action<bool> callBack)
    {
        if (!User.CanBackInTime || isBackInTime)
        {
            callBack(false);
            return;
        }
        isBackInTime = true;
        Gs.BackInTime(
            new(),
            Waiting<Protocol.BackInTimeResp>(
                "时光穿梭",
                result =>
                {
                    Log.Info(result.Succeeded ? "时光穿梭成功" : "时光穿梭失败");
                    if (result.Succeeded)
                        ReturnToEarlierLayer(result.Resp.ReachedMaxLayer);
                    else
                        isBackInTime = false;
                    callBack(result.Succeeded);
                }
            )
        );
    }

    private static void ReturnToEarlierLayer(int layerReached)
    {
        Store.UpdateLayer((int)RuleConfig.backInTimeBackLayer);
        Store.UpdateReachedLayer(layerReached);
        User.CanBackInTime = false;
        // The rules re-arm the own miner with the team's weapon, and the pickaxe may have grown with the record.
        SwitchWeaponByTeam();
        GlobalController.bagsUI.UpdateWeapon(Store.weaponNone);
        GlobalController.eventsUI.RefreshCave(true);
    }

    private static void UnlockBackInTime()
    {
        User.CanBackInTime = true;
        GameManager.DoGuideProgress(ProgressType.BackInTime);
    }
}

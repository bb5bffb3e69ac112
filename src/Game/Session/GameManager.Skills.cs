/*
 * Plays out granted skills, spends jump points and runs the timed upgrades. The shared
 * skillCurrent works as a lock: a jump starts only while it is All, and EndFastTime and the jump's
 * answer set it back. Fast time begins in DoSkillFastTime, is paid frame by frame in
 * UpdateSkillFastTime and is closed by EndFastTime. A jump goes from UseJumpPoints through the
 * request to Jump, and success and failure both finish in EndJump.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// Skills that the rules have granted, jump points, and the automatic upgrades.
public sealed partial class GameManager
{
    /// <summary>
    /// Loading and LoadingHide both take this one reason, so that the hide matches the show.
    /// </summary>
    private const string JumpReason = "神行";
    private const float AutoUpgradeSeconds = 10;

    public bool IsSkillNow() => skillCurrent != SkillType.All;

    /// <summary>Shows the blow. Its gold is booked already.</summary>
    public static void DoSkillDig(ValuePower gold)
    {
        if (!isPlaying || battleManager?.minerMain is not { } me)
            return;
        battleManagerUI!.SkillDigEffect(me, gold);
        GlobalAudio.playSound(GlobalAudio.SoundType.SoundType_Dig);
    }

    public static void DoSkillCraze(Data.BuffData bd)
    {
        if (!isPlaying || battleManager is null)
            return;
        GlobalGame.BuffAdd(bd);
        battleManager.UpdateCrazeBuff();
    }

    public static void DoSkillFastTime(RewardInfo reward)
    {
        if (!isPlaying || battleManager is null)
            return;
        GlobalGame.GotoFastTime(reward);
        loadFastTimeUI.FastTimeStart();
    }

    /// <summary>One frame of fast time: pays out the share of the reward that has come due.</summary>
    public static void UpdateSkillFastTime()
    {
        var reward = GlobalGame.skillReward!;
        GlobalGame.skillDurationCurrent += Time.Delta;
        // EndFastTime sets the clock back to the full duration, so the last share is exactly 1:
        // with a duration of 10, a frame of 0.2 after 9.9 is cut from 10.1 to 10.
        if (GlobalGame.skillDurationCurrent > GlobalGame.skillDuration)
            EndFastTime(reward);

        // Each frame pays the step from the last running share to the new one, so the payments add
        // up to the whole reward however uneven the frames are. Null means that nothing is paid
        // yet.
        var paid = GlobalGame.skillRewardLast ?? new();
        GlobalGame.skillRewardLast = reward.Share(GlobalGame.skillDurationCurrent / GlobalGame.skillDuration);
        GlobalGame.rewardAdd(reward.Between(paid, GlobalGame.skillRewardLast), false);
        if (GlobalGame.skillDurationCurrent >= GlobalGame.skillDuration)
            UpdateCaveStyle();
    }

    /// <param name="check">Only tell whether a jump could start now.</param>
    public static bool UseJumpPoints(bool check)
    {
        var canJump =
            !GlobalGame.isStyleBoss()
            && !GlobalGame.isBackInTime
            && GuideProgressNow() == ProgressType.None
            && !IsFighting
            && skillCurrent == SkillType.All
            && caveReq is null;
        if (check || !canJump)
            return canJump;

        // Both flags bar a second jump while the request is out. The answer frees skillCurrent at
        // once, but isBackInTime holds until EndJump, which on success waits for the curtain. The
        // true returned below means that the request was sent, not that the jump succeeded.
        skillCurrent = SkillType.Jump;
        GlobalGame.isBackInTime = true;
        GlobalLoading.Loading(GlobalLoading.LoadingType.WaitThenAnimate, JumpReason);
        Gs.UseJumpPoint(
            new(),
            result =>
            {
                skillCurrent = SkillType.All;
                if (result.Succeeded)
                {
                    Jump(result.Resp);
                    return;
                }
                Log.Error("神行失败");
                GlobalTips.addTipLite(Tr("kJumpPointTip2"));
                EndJump();
            }
        );
        return true;
    }

    private static void EndFastTime(RewardInfo reward)
    {
        GlobalGame.isSkillStart = GlobalGame.isSkill = false;
        GlobalGame.skillDurationCurrent = GlobalGame.skillDuration;
        fastTimeRewardUI.Build(reward);
        skillCurrent = SkillType.All;
        loadFastTimeUI.FastTimeEnd(() =>
        {
            mainUI.battleBT.Active = true;
            mainUI.UpdateAutoBattle(true);
        });
    }

    private static void Jump(Protocol.UseJumpPointResp resp)
    {
        Store.UpdateLayer(resp.Layer);
        Store.UpdateUserDiamond(resp.Diamond);
        FlyIn(GoldUI.Get.Diamond, new(resp.DiamondDelta));
        Log.Info($"神行成功:{resp.JumpPoint}");
        // The sign is turned for the tip: a delta of -5 is shown as 5 points spent.
        GlobalTips.addTipLite(Tr("kJumpPointTip", -resp.JumpPointDelta));
        User.JumpPoint = resp.JumpPoint;
        eventsUI.RefreshJumpPoint(false);
        loadUI.Loading(
            true,
            1,
            () =>
            {
                loadUI.Loading(false, CurtainSeconds, null);
                EndJump();
                UpdateCaveStyle();
            }
        );
    }

    private static void EndJump()
    {
        GlobalGame.isBackInTime = false;
        GlobalLoading.LoadingHide(JumpReason);
    }

    private static void UpgradeNowAndThen()
    {
        durationAutoCheck += Time.Delta;
        if (durationAutoCheck < AutoUpgradeSeconds)
            return;
        // Subtracting keeps the excess, so the rhythm does not drift: 10.3 leaves 0.3.
        durationAutoCheck -= AutoUpgradeSeconds;
        GlobalGame.upgradeMinerMeAuto();
        GlobalGame.upgradeMinersAuto();
    }
}

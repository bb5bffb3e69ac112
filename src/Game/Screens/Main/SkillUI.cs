/*
 * Shows one skill's cooldown and carries out its use. Update works the cooldown out anew each
 * frame from the time of the last use in Store, so nothing here counts down by itself. A tap goes
 * through TryDoSkill to the DoSkill routine, which asks the server, waits, and then plays Dig,
 * Craze or FastTime according to the reply. GameManager.skillCurrent is shared by all the skill
 * buttons and serves as their lock: SkillType.All means that no skill is running.
 */
using System.Collections;
using System.Globalization;
using Outcome = Tarnby.Protocol.UseSkillResp;

namespace Tarnby.Game;

/// <summary>The button of one active skill, with its cooldown and a VIP's stored uses.</summary>
public sealed partial class SkillUI : Node
{
    private const float CastSeconds = 1.5f;

    private SkillType type;
    private float cdCurrent;
    /// <summary>
    /// The tenth of a second last written to the label; -1 matches no real value, so the first
    /// countdown is written.
    /// </summary>
    private int tenthsShown = -1;

    private GameConfig.SkillConfig Config => GameConfig.skillConfigDic[type];

    public SkillUI Build(SkillType type)
    {
        (this.type, button.Name) = (type, $"skill{type}");
        iconImage.Sprite = GlobalResources.resourceForKey($"Prefabs/ui_skill{(int)type}");
        UpdateSkillName();
        return this;
    }

    public void UpdateSkillName() => nameText.Text = Tr(type.ToString());

    public void UpdateSkillInfo()
    {
        // The horn core multiplies the configured value: 2 at 1.25 gives 2.5. For FastTime the
        // result counts as minutes and loses its fraction.
        var strength = GlobalMath.valueWithCoreType(CoreType.CoreHorn) * Config.value;
        var amount =
            type == SkillType.FastTime
                ? GlobalGame.TimestampToStringMinUnbroken((int)strength)
                : strength.ToString("0.##", CultureInfo.InvariantCulture);
        // The condition is news only to a leader who has not met it yet.
        var title = GlobalGame.hasSkill(type)
            ? Tr(type.ToString())
            : $"{Tr(type.ToString())}\n{VelString.BracketsCN(Tr("SkillUnlock", Config.unlockLevel))}";
        infoUI.BuildSkill(title, $"{Tr($"Skill{type}1", amount)}\n{Tr($"Skill{type}2")}", new(500, 0), 26);
        infoUI.PointAt(button);
    }

    /// <summary>
    /// Expects a skill that the leader has, which Tapped checks first. During the guide it works
    /// only in the Skill step, and FastTime is also refused in a battle or while a cave is pending.
    /// </summary>
    public void TryDoSkill()
    {
        if (
            cdCurrent > 0
            || GameManager.GuideProgressNow() is not (ProgressType.None or ProgressType.Skill)
            || GameManager.skillCurrent != SkillType.All
        )
            return;
        if (
            type == SkillType.FastTime
            && (GameManager.battleManager!.caveType.IsBattle() || GameManager.caveReq is not null)
        )
            Log.Error("无法使用时间加速");
        else
            StartRoutine(DoSkill());
    }

    protected override void Update()
    {
        if (!GlobalGame.isPlaying)
            return;
        // Store keeps milliseconds, and this is in seconds. A skill with no entry counts from 0,
        // which makes the elapsed time huge and the skill ready.
        var elapsed = (GlobalGame.TimeNowMill() - Store.skillTimeDic.GetValueOrDefault(type)) / 1000.0;
        var has = GlobalGame.hasSkill(type);
        cdCurrent = (float)Math.Max(0, Config.cd - elapsed);
        (lockImage.Active, CDText.Active) = (!has, has && cdCurrent > 0);
        CDImage.FillAmount = has ? cdCurrent / Config.cd : 1;
        nameText.Color = has ? Palette.Text : Palette.Secondary;
        // The left side is read before the assignment on the right, so this compares the old tenth
        // with the new one and stores it in one go. At 12.34 seconds the tenth is 123, and the
        // text is not built again until it becomes 122.
        if (CDText.Active && tenthsShown != (tenthsShown = (int)(cdCurrent * 10)))
            CDText.Text = GlobalGame.TimestampToStringCD(cdCurrent);
        // The count appears from two full cooldowns on: with a cooldown of 60, 150 seconds give
        // 2.5, shown as 2. vipSkillMaxTimes caps it.
        countBadge.Active = has && elapsed >= 2 * Config.cd && User.IsVip();
        if (countBadge.Active)
            countText.Text = $"{(int)Math.Min(elapsed / Config.cd, RuleConfig.vipSkillMaxTimes)}";
    }

    private void Tapped()
    {
        if (GlobalGame.hasSkill(type))
            TryDoSkill();
        else
            ShowInfo();
    }

    private void ShowInfo()
    {
        GlobalController.mainUI.hideSkillsInfo(type);
        UpdateSkillInfo();
        infoUI.show();
    }

    private IEnumerator DoSkill()
    {
        // Taken before the request goes out, so that a second tap or another skill is turned away
        // while the answer is awaited.
        GameManager.skillCurrent = type;
        CommonResp<Outcome>? answer = null;
        Gs.UseSkill(new() { SkillType = (Protocol.SkillType)type }, result => answer = result);
        yield return Wait.Until(() => answer is not null);

        // A successful reply without a known result counts as a failure too. Cast only creates the
        // routine here; being an iterator, it runs none of its body until it is yielded below,
        // after the time of use is stored.
        if (answer is not { Succeeded: true, Resp: var outcome } || Cast(outcome) is not { } cast)
        {
            Log.Error($"释放技能失败:{type}");
            GameManager.skillCurrent = SkillType.All;
            yield break;
        }
        // The cooldown starts from the reply's time, not from the moment of the tap.
        Store.skillTimeDic[type] = outcome.Timestamp;
        Analytics.Event("mSkill", type.ToString());
        yield return cast;
    }

    private static IEnumerator? Cast(Outcome outcome) =>
        outcome switch
        {
            { DigResp: { } dig } => Dig(new ValuePower(dig.Value, dig.Power), outcome.Timestamp),
            { CrazeResp: not null } => Craze(),
            { FastTimeResp: { } skipped } => FastTime(skipped),
            _ => null,
        };

    private static IEnumerator Dig(ValuePower gold, long timestamp)
    {
        Log.Info($"挖掘技能释放成功:{gold}\n{timestamp}");
        // Booked before the swing: a settlement meanwhile answers with a total that has it already.
        Store.UserAddCoin(gold.value, gold.power);
        // The guide's step is closed on the first use only, and the bag's buttons are then
        // refreshed.
        if (!Store.IsGuideProgressFinish(ProgressType.Skill))
        {
            GameManager.GuideActionDone(ProgressType.Skill, false);
            GlobalController.bagsUI.SetActiveBTs();
        }
        // The gold appears as the tool comes down, which is later for the heavy ones.
        yield return Wait.Seconds(GameConfig.minerDigWaitDic[(MinerType)User.Weapon] * CastSeconds);
        // The lock is released before the effect starts, so another skill can be used from here
        // on.
        GameManager.skillCurrent = SkillType.All;
        GameManager.DoSkillDig(gold);
    }

    private static IEnumerator Craze()
    {
        var buff = GlobalGame.BuffCraze();
        Log.Info("鼓舞技能释放成功:");
        GlobalAudio.playSound(GlobalAudio.SoundType.SoundType_Craze);
        yield return Wait.Seconds(CastSeconds);
        GameManager.skillCurrent = SkillType.All;
        GameManager.DoSkillCraze(buff);
    }

    /// <summary>
    /// Unlike Dig and Craze, this leaves skillCurrent at FastTime when it ends, and MainUI keeps
    /// the medallion hidden for as long as it stays so.
    /// </summary>
    private static IEnumerator FastTime(Protocol.SkillFastTimeResp skipped)
    {
        var reward = new RewardInfo
        {
            gold = new(skipped.GoldValue, skipped.GoldPower),
            diamond = skipped.Diamond,
            miners = [.. skipped.Miners],
            chests = [.. skipped.Chests],
            stones = [.. skipped.Stones],
            minerSell = skipped.SoldMinerCnt,
            chestSell = skipped.SoldChestCnt,
            stoneSell = skipped.SoldStoneCnt,
            caveCount = skipped.MagicCaveNum,
            isCaveLimited = skipped.IsCaveUpLimit,
            passLayer = skipped.PassedLayer,
            passDiamond = skipped.PassedDiamond,
            jumpPoint = skipped.JumpPoint,
            isJumpPointLimited = skipped.IsJumpPointUpLimit,
        };
        // The reply carries the new totals, which replace the stored ones. The reward holds only
        // the gains and must not be added on top.
        Store.UpdateUserDiamond(skipped.DiamondAll);
        Store.UpdateUserGold(skipped.GoldValueAll, skipped.GoldPowerAll);
        (GlobalGame.skillRewardLast, GlobalGame.skillReward, GlobalGame.isSkillStart) = (
            new RewardInfo(),
            reward,
            true
        );
        GlobalAudio.playSound(GlobalAudio.SoundType.SoundType_FastTime);
        yield return Wait.Seconds(CastSeconds);
        GameManager.DoSkillFastTime(reward);
    }
}

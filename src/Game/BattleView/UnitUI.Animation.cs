/*
 * Chooses the animation of a figure from its unit's status, or from the skill in use for the
 * player's own miner, and sets its speed. ChooseAnimations runs each frame but starts something
 * only when a remembered value differs from the model. PaceAnimation then fits the running
 * animation to the action's time. While a player's skill is in force, skeletonAnimate stays None,
 * and the frame update in turn leaves out buffs and pacing.
 */
using static Tarnby.Battle.GlobalEnum;
using static Tarnby.Battle.GlobalEnum.UnitStatusType;
using MinerType = Tarnby.Battle.GlobalEnum.MinerType;
using SkillType = Tarnby.Battle.GlobalConfig.SkillType;

namespace Tarnby.Game;

// Which animations a figure plays, and how fast.
public sealed partial class UnitUI
{
    /// <summary>
    /// Overlays have tracks of their own, so starting or stopping one leaves the main animation
    /// running.
    /// </summary>
    private const int WalkTrack = 1;
    private const int BuffTrack = 2;
    private const int MixTrack = 100;
    private const float MixOutSeconds = 0.5f;
    private const float SkillSeconds = 1.5f;

    /// <summary>
    /// The status last acted on. Setting it to None makes the next status count as new.
    /// </summary>
    private UnitStatusType skeletonAnimate;
    /// <summary>
    /// The player's skill last acted on; with All, the unit's own status decides.
    /// </summary>
    private SkillType skillType = SkillType.All;
    private bool isSkeletonMix;
    private bool isMovedAlso;
    private int skeletonBuffID;

    private SkillInfo? CurrentSpell => unitModel.skillCurrent?.skillInfo;

    private void ChooseAnimations(Skeleton figure, float speed)
    {
        if (unitModel == GameManager.battleManager?.minerMain && skillType != GameManager.skillCurrent)
            PlayPlayersSkill(figure, speed);
        if (skillType == SkillType.All && skeletonAnimate != unitModel.statusType)
        {
            // Must be set before AnimationName, which reads it.
            skeletonAnimate = unitModel.statusType;
            figure.Play(AnimationName(), skeletonAnimate.IsLoop());
        }
        if (!isSkeletonMix && Definition is { uiMixID: not 0 })
        {
            isSkeletonMix = true;
            figure.Play(nameof(Mix), loop: true, MixTrack);
        }
        if (isMovedAlso != unitModel.isMovedAlso)
        {
            isMovedAlso = unitModel.isMovedAlso;
            Overlay(figure, WalkTrack, isMovedAlso ? nameof(WalkAlso) : null, "混合移动");
        }
    }

    /// <summary>
    /// Resetting skeletonAnimate makes the status animation start afresh once the skill is back to
    /// All. A skill outside the three below leaves the running animation as it is.
    /// </summary>
    private void PlayPlayersSkill(Skeleton figure, float speed)
    {
        (skeletonAnimate, skillType) = (None, GameManager.skillCurrent);
        if (skillType is not (SkillType.Dig or SkillType.Craze or SkillType.FastTime))
            return;
        var name = skillType == SkillType.Dig ? "SkillDig" : "SkillCast";
        figure.Play(name, loop: true);
        // One pass takes 1.5 seconds at speed 1: an animation of 3 seconds gets TimeScale 2.
        figure.TimeScale = figure.Duration(name) / SkillSeconds * speed;
    }

    private void PlayBuffAnimation(Skeleton figure, int id)
    {
        // Called every frame; without this check the loop would restart each time.
        if (id == skeletonBuffID)
            return;
        skeletonBuffID = id;
        Overlay(figure, BuffTrack, id > 0 ? $"{Buff}{id}" : null, "混合buff");
    }

    private static void Overlay(Skeleton figure, int track, string? animation, string logLine)
    {
        if (animation is null)
        {
            figure.Stop(track, MixOutSeconds);
            return;
        }
        Log.Info(logLine);
        figure.Play(animation, loop: true, track);
    }

    private string AnimationName()
    {
        var number = CurrentSpell?.uiSpellSkeletonAnimationID ?? 1;
        switch (skeletonAnimate)
        {
            case Atk:
                // The spell's animation ID serves as the number of attack variants to draw from.
                // Math.Max turns an ID of 0 into one variant, so the range is not empty.
                return $"{Atk}{Rand.Range(1, Math.Max(1, number) + 1)}";
            case Skill or SpellBefore or Spell or SpellAfter:
                return $"{skeletonAnimate}{number}";
            // The dead play Idle, but PaceAnimation gives them the time of a walk: 500 instead of
            // 4000 milliseconds, eight times as fast for all but trolls.
            case Dead:
                return nameof(Idle);
            case not (Born or Idle or Walk or Win or Stun or Jump):
                // An unlisted status is logged, and its own name is still tried as the animation.
                Log.Error($"未处理的动画名称:{skeletonAnimate}");
                break;
        }
        return skeletonAnimate.ToString();
    }

    /// <summary>Stretches the animation over the time that the simulation gives the action.</summary>
    private void PaceAnimation(Skeleton figure, float speed)
    {
        if (figure.Current is not { } animation || Definition is not { } definition)
            return;
        // In milliseconds, like the times it is divided by.
        var length = animation.Duration * 1000;
        // As a figure turns to stone, flesh falls towards 0 and slows its idling, walking and
        // cheering down to a standstill.
        var (flesh, haste) = (unitModel.StoneScale(), unitModel.AttackSpeedCurrent());
        // An attack of 1000 ms with 200 before, 3 acts of 100 and 300 after has 800 ms to fill, so
        // it runs at 1.25 times haste.
        float? pace = (skeletonAnimate, CurrentSpell) switch
        {
            (Born, _) => length / definition.bornDuration,
            (Idle, _) => flesh * length / 4000,
            (Walk or Dead, _) => flesh * length / (definition.minerType == MinerType.MinerTroll ? 1000 : 500),
            (Win or Stun, _) => flesh * length / CheerMilliseconds(definition.minerType),
            (Atk or Skill, { } spell) => haste
                * length
                / (spell.spellTimeBefore + spell.spellTimeEach * spell.spellActCount + spell.spellTimeAfter),
            (SpellBefore, { } spell) => haste * length / spell.spellTimeBefore,
            (Spell, _) => haste,
            (SpellAfter, { } spell) => haste * length / spell.spellTimeAfter,
            (Jump, { } spell) => length / spell.moveValue,
            _ => null,
        };
        // No pace means a status without a case, or a spell status without a spell. A time of 0
        // gives infinity or NaN instead, and the old TimeScale stays.
        if (pace is null)
            Log.Error("未处理的动画速度");
        else if (float.IsFinite(pace.Value))
            figure.TimeScale = pace.Value * speed;
    }

    private static float CheerMilliseconds(MinerType kind) =>
        kind switch
        {
            MinerType.MinerMe => 3000,
            MinerType.MinerGiant => 1000,
            MinerType.MinerGold => 2500,
            _ => 2000,
        };
}

/*
 * Drives the cast in skillCurrent through one simulation step. StepMainCast has a cast chosen and
 * aimed, lets Approach hold it at SkillStageSpellInited until the unit has arrived, then adds the
 * step's time, runs the stage handler and sets the unit's status from the result. A cast that
 * reaches its wait moves to skillCurrentLast, where StepPreviousCast runs the wait down while
 * WalkWhileResting can already bring the unit closer to its next target.
 */
using Status = Tarnby.Battle.GlobalEnum.UnitStatusType;

namespace Tarnby.Battle;

// A step of the main cast: find a target, get within reach, cast, rest.
// Walking and stage handling can drop or replace the main cast, so it is read again after each.
public sealed partial class UnitModel
{
    /// <summary>How many miners have taken this block as their target.</summary>
    public int aimedCount;
    /// <summary>
    /// The target faced last. Face compares it with the new one, so that choosing the same unit
    /// again neither raises aimedCount nor clears the stance.
    /// </summary>
    public UnitModel? aimedUnitLast;

    /// <summary>A target to turn away from.</summary>
    public UnitModel? aimedUnitRemove;

    public void SetAimedUnitRemove() => aimedUnitRemove = aimedUnitLast;

    /// <summary>Finds the main cast's target and turns to it.</summary>
    public void CheckSkillCurrentStart()
    {
        if (skillCurrent is not { } cast)
            return;
        if (!cast.skillInfo.isFaceNeed)
        {
            StartSkillCurrent();
            return;
        }
        CheckSkillSpellModelStage(cast);
        if (cast.faceUnit is not null || !cast.skillInfo.isFaceAimUnit)
        {
            ChangeFaceDirect(cast.faceUnit?.position ?? cast.facePoint);
            return;
        }
        Log.Info("无目标");
        // A unit that can move keeps the cast at its first stage and looks again next step. One
        // that cannot move gives up at once.
        if (MoveSpeedCurrent() > 0)
            ChangeStatus(Status.Idle);
        else
            GiveUp(cast);
    }

    /// <summary>Begins the wind-up of a main cast that has its target.</summary>
    public void StartSkillCurrent()
    {
        if (skillCurrent?.spellStageType != SkillStageSpellInited)
            return;
        skillCurrent.CheckSkillSpellStage();
        if (IsFight)
            TryRemoveLowPriorityBuff();
    }

    /// <summary>Interrupts the main cast, if it is being chanted and allows that.</summary>
    public void TryBreakSpell()
    {
        if (skillCurrent is not { } cast)
            return;
        // The first arm that fits wins, so a skill without chant time gets the first message even
        // if it is also unbreakable. Null means the break goes ahead.
        var refusal = cast switch
        {
            { skillInfo.spellTimeEach: 0 } => "当前技能不吟唱，无需打断",
            { skillInfo.isSpellCanBreak: false } => "当前技能无法打断",
            { spellStageType: not SkillStageSpellIng } => "当前技能不在吟唱中，无法打断",
            _ => null,
        };
        Log.Info($"{cast.skillInfo.ID}{refusal ?? "技能被打断"}");
        if (refusal is null)
            cast.BreakSkillSpell();
    }

    /// <returns>Whether the rest after the previous cast is over.</returns>
    private bool StepPreviousCast()
    {
        if (skillCurrentLast is not { spellStageType: not SkillStageSpellOver } previous)
            return true;
        // Cast time is scaled by attack speed: at 1.5, a frame of 40 ms takes 60 ms off the rest,
        // and at 0 the rest stands still.
        previous.UpdateSkillSpell(CastTimePerStep());
        CheckSkillSpellModelStage(previous);
        return previous.spellStageType == SkillStageSpellOver;
    }

    private void WalkWhileResting()
    {
        // CheckUnitWalk takes the step itself, and the && keeps it from running for a dash or a
        // skill that faces nothing.
        var isWalking = skillCurrent?.skillInfo is { isFaceNeed: true, moveType: SkillMoveNone } && CheckUnitWalk();
        ChangeStatus(isWalking ? Status.Walk : Status.Idle);
    }

    private void StepMainCast()
    {
        CheckSkillCurrent(force: false);
        if (skillCurrent is null)
        {
            Log.Info("无新技能释放");
            ChangeStatus(Status.Idle);
            return;
        }
        if (skillCurrent.spellStageType == SkillStageSpellInit)
            CheckSkillCurrentStart();
        // Still no target. CheckSkillCurrent replaces a cast in this stage, so the next step
        // chooses the skill anew. A cast just given up is already over and passes this check, to
        // be shown as finished.
        if (skillCurrent.spellStageType == SkillStageSpellInit)
            return;
        if (skillCurrent is { skillInfo.isFaceNeed: true, spellStageType: SkillStageSpellInited } && !Approach())
            return;

        skillCurrent.UpdateSkillSpell(CastTimePerStep());
        CheckSkillSpellModelStage(skillCurrent);
        ShowMainCast();
    }

    /// <returns>Whether the approach is over, because the unit has arrived or never will.</returns>
    private bool Approach()
    {
        CheckUnitWalk();
        if (skillCurrent is not { } cast)
            return false;
        // Without a dash, arrival is judged afresh each step by reach. A dash keeps the isMoveOver
        // that WalkTo sets when it lands on its point.
        if (cast.skillInfo.moveType == SkillMoveNone)
            cast.isMoveOver = cast.faceUnit is { } target && Reaches(target, cast.skillInfo) && !HasRoadLeftTo(target);

        // A unit too slow to move waits while its own stanceInfo reports any stance, and otherwise
        // gives up. That also returns true, so the caller finishes the cast in this same step.
        if (cast.isMoveOver)
            StartSkillCurrent();
        else if (MoveSpeedCurrent() >= 1)
            return Continue(cast.skillInfo.moveType == SkillMoveTimeGravity ? Status.Jump : Status.Walk);
        else if (stanceInfo.IsStanceAny())
            return Continue(Status.Idle);
        else
            GiveUp(cast);
        return true;

        bool Continue(Status status)
        {
            ChangeStatus(status);
            return false;
        }
    }

    /// <summary>
    /// With a block in reach but two tiles left in roadList this is true, and the cast waits until
    /// FollowRoad has emptied the list. A null roadList counts as no road left.
    /// </summary>
    private bool HasRoadLeftTo(UnitModel target) =>
        target.pointInfo is not null && WalksRightUpTo(target) && roadList is [_, ..];

    /// <summary>
    /// Without energy, an energy skill with a trigger value above 0 is not chosen again straight
    /// away, and the normal attack gets its turn.
    /// </summary>
    private void GiveUp(SkillSpellModel cast) => (skillEnergyCurrent, cast.spellStageType) = (0, SkillStageSpellOver);

    private void ShowMainCast()
    {
        switch (skillCurrent)
        {
            case null:
                ChangeStatus(Status.Idle);
                break;
            case { spellStageType: SkillStageSpellOver }:
                if (IsBoss)
                    Log.Error("技能完成 进入idle");
                ChangeStatus(IsDead() ? Status.Dead : Status.Idle);
                break;
            // Moving the cast to skillCurrentLast frees the main place, so the next cast is chosen
            // and aimed while this one still rests.
            case { spellStageType: SkillStageSpellWait }:
                (skillCurrentLast, skillCurrent) = (skillCurrent, null);
                ChangeStatus(Status.Idle);
                CheckSkillCurrent(force: true);
                break;
            case var cast:
                if (cast is { skillInfo.isFaceNeed: true, faceUnit: { } target })
                    ChangeFaceDirect(target.position);
                ChangeStatus(StatusWhile(cast));
                if (cast.skillInfo.isSpellCanMove)
                    isMovedAlso = CheckUnitWalk();
                break;
        }
    }

    /// <summary>
    /// An unknown animation type is logged and leaves the status as it is.
    /// </summary>
    private Status StatusWhile(SkillSpellModel cast) =>
        cast.skillInfo.uiSpellSkeletonAnimationType switch
        {
            SkillSkeletonAnimationType.SkillSkeletonAnimationAtk => Status.Atk,
            SkillSkeletonAnimationType.SkillSkeletonAnimationSkill => Status.Skill,
            SkillSkeletonAnimationType.SkillSkeletonAnimationSpell => cast.UnitStatus(),
            _ => Log.Error("新的skeleton动画类型", statusType),
        };
}

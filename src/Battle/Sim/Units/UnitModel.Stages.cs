/*
 * Moves a cast through its stages, with a handler for each stage that has work to do. In a step,
 * the caller adds time with UpdateSkillSpell and then calls CheckSkillSpellModelStage, which
 * repeats HandleStage until a stage has to wait. Aiming settles the target and the dash speed,
 * chanting pays the energy, and acting chooses what to hit and passes the effect to battleManager.
 * A handler may drop the main cast by setting skillCurrent to null, so callers must check it
 * afterwards.
 */
namespace Tarnby.Battle;

// What the unit does in each stage of a cast, main or side.
public sealed partial class UnitModel
{
    /// <summary>Takes the cast through every stage that its time allows.</summary>
    public void CheckSkillSpellModelStage(SkillSpellModel cast)
    {
        // The work is done in the condition. Each true means the cast has entered a new stage, so
        // one step can carry it through several short ones.
        while (HandleStage(cast)) { }
    }

    private void StepInstantCasts(long ms)
    {
        // Goes by index because entries are removed on the way. After RemoveAt(1) the old entry 2
        // sits at 1, and i-- makes the loop visit it. Casts that are not instant stay in the list
        // for TakeWaitingCast.
        for (var i = 0; i < skillSpellCurrentList.Count; i++)
        {
            var cast = skillSpellCurrentList[i];
            if (!cast.skillInfo.IsInstantSpell())
                continue;
            cast.UpdateSkillSpell(ms);
            CheckSkillSpellModelStage(cast);
            if (cast.spellStageType == SkillStageSpellOver)
                skillSpellCurrentList.RemoveAt(i--);
        }
    }

    /// <returns>Whether the next stage is to be handled at once.</returns>
    private bool HandleStage(SkillSpellModel cast)
    {
        switch (cast.spellStageType)
        {
            // Stops the loop even when a target was found, because the unit may still have to walk
            // to it.
            case SkillStageSpellInit:
                Aim(cast);
                return false;
            case SkillStageSpellBefore or SkillStageSpellFinish or SkillStageSpellWait:
                return Advance(cast);
            case SkillStageSpellIng:
                return Chant(cast);
            case SkillStageSpellAction:
                return Act(cast);
            case SkillStageSpellOver:
                battleManager.LogSkillOver(cast.skillInfo);
                return false;
            // SkillStageSpellInited ends up here: time alone does not move it on, only
            // StartSkillCurrent does, once the approach is over.
            default:
                return false;
        }
    }

    private bool Advance(SkillSpellModel cast)
    {
        if (!cast.CheckSkillSpellStage())
            return false;
        battleManager.LogStage(cast.skillInfo, cast.spellStageType);
        return true;
    }

    /// <summary>Finds what to face. Without a target the cast stays in this stage, and tries again next step.</summary>
    private void Aim(SkillSpellModel cast)
    {
        var skill = cast.skillInfo;
        if (cast != skillCurrent)
            Log.Error("需要面向的技能应该为主技能才对");

        if (!skill.isFaceAimUnit && skill.faceAimPointSelectType != SkillSelectPointUnit)
            Log.Error($"尚未支持的点面向类型：{skill.faceAimPointSelectType}");
        else if (battleManager.UnitListForSkill(this, skill, SkillStageSpellInit, null, default) is [var target, ..])
            Face(cast, target);
        else
        {
            Log.Info("无可用目标");
            return;
        }
        // Has to follow Face, which sets the facePoint that the distance is measured to. While
        // this speed is not 0, MoveSpeedCurrent returns it instead of the walking speed.
        cast.moveSpeed = DashSpeed(skill, cast.facePoint);
        cast.CheckSkillSpellStage();
    }

    /// <summary>
    /// Only a skill that aims at a unit sets faceUnit. It also clears roadList, which makes
    /// WalkInMine look for a road to the new target.
    /// </summary>
    private void Face(SkillSpellModel cast, UnitModel target)
    {
        var skill = cast.skillInfo;
        cast.facePoint = target.position;
        ChangeFaceDirect(target.position);
        if (!skill.isFaceAimUnit)
        {
            var offset = new LogicPoint(skill.facePointOffsetX, skill.facePointOffsetY);
            // The mirroring needs the direction set by ChangeFaceDirect above. An offset of (50,
            // 0) lands 50 to the right of the target when facing right and 50 to the left when
            // facing left.
            cast.facePoint += skill.isFacePointByUnitDirect ? offset * PositionOffsetFaced() : offset;
            return;
        }

        (cast.faceUnit, roadList) = (target, null);
        if (!IsFight)
        {
            if (aimedUnitLast != target)
                target.aimedCount++;
            aimedUnitLast = target;
        }
        else if (skill.skillRangeRadius != 0)
        {
            // The old stance must be cleared before stanceCurrent is overwritten, or the unit
            // would keep its place around the former target.
            if (aimedUnitLast != target)
                stanceCurrent?.ClearStance(this);
            (stanceCurrent, aimedUnitLast) = (target.stanceInfo, target);
        }
    }

    /// <summary>
    /// Zero means no dash. A timed dash rounds up so as not to fall short: 300 ms at 40 ms a frame
    /// gives 7 steps, and a distance of 1000 gives 1000 / 7 + 1 = 143, or 1001 in all. A time
    /// shorter than one frame gives int.MaxValue, which arrives in a single step.
    /// </summary>
    private int DashSpeed(SkillInfo skill, LogicPoint to) =>
        skill.moveType switch
        {
            SkillMoveNone => 0,
            SkillMoveSpeed => skill.moveValue,
            SkillMoveTime or SkillMoveTimeGravity => (int)(skill.moveValue / battleManager.MsPerFrame())
                is not 0
                    and var steps
                ? DistanceWithPosition(to) / steps + 1
                : int.MaxValue,
            _ => Log.Error($"新移动类型：{skill.moveType}", 0),
        };

    private bool Chant(SkillSpellModel cast)
    {
        // Must come before Advance, since the energy is only taken while the cast is still in the
        // chanting stage.
        CheckSkillEnergyCost(cast);
        if (Advance(cast))
            return true;
        if (cast != skillCurrent)
            Log.Error("非主技能");
        // Reached only while the chant goes on. A chant that ends in this step still acts, even if
        // its target has just died.
        if (LockedTarget(cast)?.IsDead() == true)
            DropMainCast("目标死亡，自我打断");
        return false;
    }

    private bool Act(SkillSpellModel cast)
    {
        var skill = cast.skillInfo;
        // Later launches reuse the lists of the first one, unless the skill changes its aim.
        if (cast.spellCountCurrent == 0 || skill.isSpellChangeAim)
            ChooseWhatToHit(cast);
        battleManager.AddSkillEffect(this, cast, cast.spellActCountCurrent * skill.spellActTimeEachDelay);
        // Counted for each act, so a normal attack with three acts gives three. It comes before
        // ReconsiderBetweenActs, which compares this energy with the next skill's trigger value.
        if (IsFight && skill.triggerType == SkillTriggerNone)
            skillEnergyCurrent++;

        if (!Advance(cast))
            return false;
        if (cast.spellStageType == SkillStageSpellIng && skill.spellTimeEach != 0)
            ReconsiderBetweenActs(cast);
        // Ends the loop when the main cast has just been dropped, so that its remaining stages do
        // not run.
        return skillCurrent is not null;
    }

    private void ChooseWhatToHit(SkillSpellModel cast)
    {
        var skill = cast.skillInfo;
        (cast.spellUnitList, cast.spellPointList) = ([], []);
        if (skill.isSpellAimUnit)
        {
            // The lowest-health priorities pass no preselected unit, so the faced target is not
            // handed on as the choice.
            var selected = skill.aimPriorityType is AimPriorityHpLowest or AimPriorityHpLowestDebuff
                ? null
                : cast.faceUnit;
            cast.spellUnitList =
                battleManager.UnitListForSkill(this, skill, SkillStageSpellAction, selected, cast.facePoint) ?? [];
            return;
        }
        var points =
            battleManager.PositionListForSkill(this, skill, SkillStageSpellAction, cast.faceUnit, cast.facePoint) ?? [];
        cast.spellPointList = skill.spellPointMathCount == 0 ? points : Pattern(cast, points);
    }

    /// <summary>Spreads each point into the skill's pattern, which may go on from one launch or act to the next.</summary>
    private List<LogicPoint> Pattern(SkillSpellModel cast, List<LogicPoint> origins)
    {
        var skill = cast.skillInfo;
        var size = skill.spellPointMathCount;
        var resetsEachSpell = skill.isSpellPointResetEachSpell || skill.spellActCount < 2;
        var resetsEachAct = skill.isSpellPointResetEachSpellAct || skill.spellActCountEach < 2;
        // The first index of this act's share of the pattern. If only the launch resets it, a size
        // of 3 gives act 0 the indexes 0 to 2 and act 2 the indexes 6 to 8.
        var first = (resetsEachSpell, resetsEachAct) switch
        {
            (true, true) => 0,
            (true, false) => cast.spellActCountCurrent * size,
            (false, true) => cast.spellCountCurrent * size,
            (false, false) => cast.spellCountCurrent * skill.spellActCountEach + cast.spellActCountCurrent * size,
        };
        // Each index is applied to every origin before the next index, so 2 origins and a size of
        // 3 give 6 points. Enumerable.Range throws on a negative count, hence the Math.Max.
        return
        [
            .. from index in Enumerable.Range(first, Math.Max(size, 0))
            from origin in origins
            select BattleManager.PositionForMath(this, skill, origin, index),
        ];
    }

    /// <summary>A cast of several acts stops early for a better target, one out of reach, or a better skill.</summary>
    private void ReconsiderBetweenActs(SkillSpellModel cast)
    {
        var skill = cast.skillInfo;
        if (cast != skillCurrent)
            Log.Error("非主技能");
        if (LockedTarget(cast) is { } target)
        {
            var preferred = battleManager.UnitListInRect(
                this,
                skill.aimTeamType,
                skill.aimUnitType,
                VelRect.Everywhere
            );
            // An empty list is no reason to drop the cast. The check for null is needed because
            // skillCurrent is what DropMainCast clears.
            if (preferred is not [] && !preferred.Contains(target))
                DropMainCast("有新的优先级，自我打断");
            else if (skillCurrent is not null && !Reaches(target, skillCurrent.skillInfo))
                DropMainCast("超出攻击范围，自我打断");
        }

        // Without an energy skill the right side is null, and the comparison is false.
        var isEnergyFull = skillEnergyCurrent >= EnergySkillModelCurrent()?.skillInfo.FirstTriggerValue;
        if (skillCurrent is null || skill.triggerType != SkillTriggerNone || !isEnergyFull)
            return;
        Log.Info("能量充足，自我打断");
        cast.BreakSkillSpell();
    }

    /// <summary>The unit that a cast both faces and hits.</summary>
    private static UnitModel? LockedTarget(SkillSpellModel cast) =>
        cast.skillInfo is { isFaceNeed: true, isFaceAimUnit: true, isSpellAimUnit: true } ? cast.faceUnit : null;

    /// <summary>
    /// Unlike GiveUp, this keeps the energy and leaves no finished cast behind, so FollowUp has
    /// nothing to continue and the next choice starts from the waiting casts.
    /// </summary>
    private void DropMainCast(string reason)
    {
        Log.Info(reason);
        skillCurrent = null;
    }
}

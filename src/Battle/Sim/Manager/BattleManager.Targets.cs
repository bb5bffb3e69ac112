/*
 * Finds the units that a skill acts on. UnitListForSkill picks a helper by stage; the helpers
 * gather living units with UnitListInRect and cut them down with UnitListWithCount, which filters,
 * ranks by the skill's priority and draws from the fight's generator. The unit chosen in an
 * earlier stage comes back in as the selected one. The candidate lists are copies that the
 * choosing step may shrink, so the battle's own lists must not be passed to it.
 */
namespace Tarnby.Battle;

public sealed partial class BattleManager
{
    /// <summary>The living units of a team, as <paramref name="unit"/> sees it, whose bodies meet the range.</summary>
    public List<UnitModel> UnitListInRect(UnitModel unit, TeamType team, VelRect range)
    {
        // This comes before the checks below, so the unit is returned even when it is dead or
        // outside the range.
        if (team == TeamSelf)
            return [unit];
        // Teams are relative: a monster's enemies are the miners. The friends include the unit
        // itself.
        var (friends, enemies) = unit.IsMiner ? (minerList, monsterList) : (monsterList, minerList);
        var side = team switch
        {
            TeamFriend => friends,
            TeamEnemy => enemies,
            TeamAny => [.. minerList, .. monsterList],
            TeamNone => Log.Error<List<UnitModel>>("无阵营优先级？", []),
            _ => Log.Error<List<UnitModel>>($"新的阵营优先{team}", []),
        };
        // The side may be the battle's own list, and the removals below would take units out of
        // the fight without this copy.
        List<UnitModel> units = [.. side];
        units.RemoveAll(other => other.IsDead());
        if (units is [])
            Log.Info("未能选择任何目标");
        // Only a lack of living units is logged above; a range that nobody meets gives an empty
        // list silently.
        if (!range.IsFullScreen())
            units.RemoveAll(other => !other.IsIn(range));
        return units;
    }

    /// <summary>The same, but only units of the given types.</summary>
    public List<UnitModel> UnitListInRect(UnitModel unit, TeamType team, UnitType types, VelRect range) =>
        UnitListInRect(unit, team, range).FindAll(other => other.Info.unitType.IsOverlaps(types));

    /// <summary>The units that one stage of a skill aims at; null when that stage aims at none.</summary>
    public List<UnitModel>? UnitListForSkill(
        UnitModel unit,
        SkillInfo skill,
        SkillStageType stage,
        UnitModel? selected,
        LogicPoint point
    )
    {
        // A skill on oneself skips the stage rules, so even a stage that is set to aim at a point
        // gets the unit.
        if (skill.aimTeamType == TeamSelf)
        {
            if (stage == SkillStageSpellInit)
                Log.Error("以自己为目标，不需要阶段1");
            return [unit];
        }
        // The order of the cases matters. Facing also looks for a unit when its point is to be
        // taken from one. An effect on units searches around the point only if the launch aimed at
        // a point; otherwise it reaches just the selected unit.
        return stage switch
        {
            SkillStageSpellInit when !skill.isFaceNeed => NoUnits("不需要面向，跳过阶段1"),
            SkillStageSpellInit when skill.isFaceAimUnit || skill.faceAimPointSelectType == SkillSelectPointUnit =>
                UnitToFace(unit, skill),
            SkillStageSpellAction when skill.isSpellAimUnit => UnitsToLaunchAt(unit, skill, selected),
            SkillStageEffectAction when skill.isEffectAimUnit && !skill.isSpellAimUnit => UnitsInBlast(
                unit,
                skill,
                point
            ),
            SkillStageEffectAction when skill.isEffectAimUnit => selected is null ? NoUnits("未传入目标") : [selected],
            SkillStageSpellInit or SkillStageSpellAction or SkillStageEffectAction => NoUnits("应以点为目标"),
            _ => NoUnits("不应该跑到这里"),
        };

        static List<UnitModel>? NoUnits(string reason) => Log.Error<List<UnitModel>?>(reason, null);
    }

    /// <summary>Chooses among the candidates, using up that list. A count of 0 takes them all.</summary>
    /// <param name="preferred">Units of these types are taken first; it is no filter.</param>
    /// <param name="aimer">Lets distance have a say.</param>
    public List<UnitModel> UnitListWithCount(
        List<UnitModel> candidates,
        UnitType preferred,
        int count,
        UnitModel? aimer = null,
        SkillInfo? skill = null
    )
    {
        // This returns before the filters below, so unconnected blocks and units outside the
        // stance stay in.
        if (count == 0)
            return candidates;
        // A unit without a tile is kept, because null is not equal to false.
        if (!IsFight)
            candidates.RemoveAll(unit => unit.pointInfo?.isConnectWhenSelect() == false);
        // An aimer with no speed cannot walk up to a target, so only units within its stance
        // remain. Without an aimer the comparison is false and nothing is removed.
        if (aimer?.MoveSpeedCurrent() == 0)
            candidates.RemoveAll(unit => !aimer.stanceInfo.IsStanceIn(unit));
        // Fewer units than asked for, even none, is a normal result, and no random number is drawn
        // for it.
        if (count >= candidates.Count)
            return candidates;

        var choice = new TargetChoice(candidates, count, random);
        // In a fight, a unit with the BuffLowPriority effect loses its preference even when its
        // type matches.
        choice.Prefer(unit =>
            unit.Info.unitType.IsOverlaps(preferred) && !(IsFight && unit.IsSpecialBuff(BuffLowPriority))
        );
        if (choice.IsSettled || skill is null)
            return choice.AtRandom();

        var named = skill.aimPriorityBuffID;
        // Priorities without a case, and the distance ones when no aimer is given, drop out of the
        // switch and end in the random draw.
        switch (skill.aimPriorityType)
        {
            case AimPriorityNone when aimer is not null:
                return choice.Nearest(aimer, skill, IsFight);
            case AimPriorityLongDistance when aimer is not null:
                return choice.Farthest(aimer);
            case AimPriorityShortUnit:
                choice.Prefer(unit => !unit.Info.isLongUnit);
                break;
            case AimPriorityNoBuff:
                if (named == 0)
                    Log.Error("buff相关的优先级技能无BuffID");
                choice.Prefer(unit => !unit.IsHasBuffWithBuffID(named));
                break;
            case AimPriorityUnitID:
                if (named == 0)
                    Log.Error("unit相关的优先级技能无UnitID");
                return choice.AllOrNone(unit => unit.Info.ID == named);
            case AimPriorityHpLowest or AimPriorityHpLowestDebuff:
                Log.Error($"新类型：{skill.aimPriorityType}");
                break;
        }
        return choice.AtRandom();
    }

    /// <summary>An index drawn by weight from the fight's generator; -1 without weights.</summary>
    public int randomWeight(IReadOnlyList<int>? weights) => random.Weighted(weights);

    // In the mine, a miner stays with its block until that is gone.
    private List<UnitModel> UnitToFace(UnitModel unit, SkillInfo skill) =>
        !IsFight && unit.aimedUnitLast is { } last && !last.IsDead()
            ? [last]
            : UnitListWithCount(
                UnitListInRect(unit, skill.aimTeamType, VelRect.Everywhere),
                skill.aimUnitType,
                1,
                unit,
                skill
            );

    /// <summary>
    /// The selected unit takes one of the spellAimCount places and goes last in the list. With a
    /// count of 3, two others are chosen before it. A count of 0 takes everyone in reach and
    /// bypasses UnitListWithCount.
    /// </summary>
    private List<UnitModel> UnitsToLaunchAt(UnitModel unit, SkillInfo skill, UnitModel? selected)
    {
        // Without this shortcut the remaining count would be 1 - 1 = 0, which UnitListWithCount
        // takes to mean everyone.
        if (selected is not null && skill.spellAimCount == 1)
            return [selected];
        var targets = OthersInReach(unit, skill, selected);
        // AimPriorityNone passes no aimer, which turns off both the stance filter and the choice
        // of the nearest, so the draw is random.
        if (skill.spellAimCount > 0)
            targets = UnitListWithCount(
                targets,
                skill.aimUnitType,
                skill.spellAimCount - (selected is null ? 0 : 1),
                skill.aimPriorityType == AimPriorityNone ? null : unit,
                skill
            );
        if (selected is not null)
            targets.Add(selected);
        return targets;
    }

    /// <summary>
    /// The callers put the selected unit in themselves, so it is left out here to keep it from
    /// appearing twice.
    /// </summary>
    private List<UnitModel> OthersInReach(UnitModel unit, SkillInfo skill, UnitModel? selected) =>
        UnitListInRect(unit, skill.aimTeamType, unit.SkillRectMore(skill)).FindAll(other => other != selected);

    private List<UnitModel> UnitsInBlast(UnitModel unit, SkillInfo skill, LogicPoint point) =>
        UnitsInArea(unit, skill, EffectArea(skill, point, unit.ScaleSize()));

    /// <summary>
    /// No aimer or skill is handed on, so neither distance nor the skill's priority counts: units
    /// of aimUnitType go first and chance decides the rest. An effectAimCount of 0 takes everyone
    /// in the area.
    /// </summary>
    private List<UnitModel> UnitsInArea(UnitModel unit, SkillInfo skill, VelRect area) =>
        UnitListWithCount(UnitListInRect(unit, skill.aimTeamType, area), skill.aimUnitType, skill.effectAimCount);

    /// <summary>
    /// Radius and bore are scaled alike, which keeps the proportions of the area: 200 and 80 at a
    /// scale of 3/2 become 300 and 120.
    /// </summary>
    private static VelRect EffectArea(SkillInfo skill, LogicPoint centre, NumberFraction scale)
    {
        var (radius, bore) = (skill.effectRangeRadius, skill.effectRangeRadiusBore);
        return new(centre, Scaled(radius.x), Scaled(radius.y), Scaled(bore.x), Scaled(bore.y));

        int Scaled(int length) => (length * scale).ToInt();
    }
}

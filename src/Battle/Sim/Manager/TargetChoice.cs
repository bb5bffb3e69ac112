/*
 * Narrows a list of candidate units down to a wanted number. Calls to Prefer come first, moving
 * sure picks into chosen and lowering count, which from then on means the places still open; one
 * finishing method then returns the result. The pool handed in is edited in place, so a caller
 * must not pass a list it still needs whole.
 */
namespace Tarnby.Battle;

/// <summary>A choice of some units out of more, narrowed by preferences and then finished in one of four ways.</summary>
internal sealed class TargetChoice(List<UnitModel> pool, int count, MersenneTwister random)
{
    private readonly List<UnitModel> chosen = [];

    public bool IsSettled => count == 0;

    /// <summary>Takes all the matching units if there is room for them, and otherwise chooses among them alone.</summary>
    public void Prefer(Predicate<UnitModel> match)
    {
        // With 3 places open, 5 matches leave just those 5 in the pool and 3 places open; 2
        // matches are both chosen, leaving 1 place for the rest.
        if (pool.Count(match.Invoke) > count)
        {
            pool.RemoveAll(unit => !match(unit));
            return;
        }
        chosen.AddRange(pool.FindAll(match));
        count -= pool.RemoveAll(match);
    }

    public List<UnitModel> AtRandom()
    {
        for (; count > 0; count--)
            chosen.Add(random.Take(pool));
        return chosen;
    }

    public List<UnitModel> Farthest(UnitModel aimer) => [.. pool.OrderByDescending(aimer.DistanceWithUnit).Take(count)];

    public List<UnitModel> AllOrNone(Predicate<UnitModel> match) =>
        pool.FindAll(match) is var matching && matching.Count >= count ? matching[..count] : [];

    /// <summary>Units within the skill's reach come first. Otherwise the nearest wins, unless it is crowded.</summary>
    public List<UnitModel> Nearest(UnitModel aimer, SkillInfo skill, bool isFight)
    {
        if (count != 1)
            Log.Error("异常：需要用施法距离确定目标时，目标必须为1");
        List<UnitModel> far = new(pool.Count);
        if (isFight)
        {
            // Both moves precede the check of the last target, so a unit set aside here is not
            // kept as that target. It stays available through far when no other unit is in reach.
            MoveTo(far, unit => unit == aimer.aimedUnitRemove);
            MoveTo(far, IsLowPriority);
            if (aimer.aimedUnitLast is { } last && !last.IsDead() && pool.Contains(last))
                return [.. chosen, last];
        }
        var reach = aimer.SkillRect(skill);
        MoveTo(far, unit => !unit.IsIn(reach));

        if (pool.Count == count)
            return [.. chosen, .. pool];
        if (pool.Count > count)
            return isFight ? AtRandom() : Lightest(Crowding);
        pool = far;
        return Lightest(unit => Crowding(unit) + aimer.DistanceWithUnit(unit));
    }

    /// <summary>
    /// Where this is added to a distance, each aim at a unit makes it count as
    /// unitAimedSelectWeight farther away.
    /// </summary>
    private static long Crowding(UnitModel unit) => unit.aimedCount * GameConfig.unitAimedSelectWeight;

    private static bool IsLowPriority(UnitModel unit)
    {
        if (!unit.IsSpecialBuff(BuffLowPriority))
            return false;
        Log.Info("移除了一个低优先级的目标");
        return true;
    }

    private void MoveTo(List<UnitModel> other, Predicate<UnitModel> match) =>
        pool.RemoveAll(unit =>
        {
            var isMoved = match(unit);
            if (isMoved)
                other.Add(unit);
            return isMoved;
        });

    /// <summary>
    /// The sort is stable, so ties go to the unit earlier in the pool, without a random draw.
    /// </summary>
    private List<UnitModel> Lightest(Func<UnitModel, long> weight) => [.. chosen, .. pool.OrderBy(weight).Take(count)];
}

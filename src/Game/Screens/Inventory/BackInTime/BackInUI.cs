/*
 * Shows one bonus as its present amount, the gain from returning now, and the next goal.
 * UpdateWithLayer picks the calculation by type, and each one hands back a Bonus that is formatted
 * the same way. Gains are measured from User.LayerAll, while goals look beyond User.LayerAllMax,
 * except that the cutting chance uses LayerAll and the quality already held.
 */
namespace Tarnby.Game;

/// <summary>One bonus of the pickaxe: what it is now, what a return from here would add, and where the next step lies.</summary>
public sealed class BackInUI : Button
{
    public enum RewardType
    {
        Pro,
        Level,
        Attack,
        Cave,
        Diamond,
    }

    /// <summary>
    /// Indexed by the number of the RewardType, so both must keep the same order and length.
    /// </summary>
    private static readonly string[] Pictures =
    [
        "Prefabs/ui_stone_3",
        "Prefabs/gem_3_3",
        "Icons/attack",
        "Prefabs/cave",
        "Prefabs/diamond",
    ];

    private readonly RewardType rType;
    private readonly Label infoText,
        countText;

    public BackInUI(RewardType type)
    {
        (rType, Gap, Sinks) = (type, 16, false);
        this.On("Kit/row")
            .Named($"backIn{type}")
            .High(72)
            .Padded(new Edges(16, 0, 24, 4))
            .AddAll(
                Icon(52, Pictures[(int)type]),
                Kit.Text(26).Aligned(Anchor.Left).Growing().As(out infoText),
                Kit.Number(28).As(out countText)
            );
    }

    /// <summary>The next goal, for the tooltip.</summary>
    public string myText { get; private set; } = "";

    /// <summary>The attack steps that a return from a depth earns.</summary>
    public static int AttackSteps(int depth) =>
        (int)RuleConfig.backInTimeAttackEach is not 0 and var each
            ? (depth - (int)RuleConfig.backInTimeBackLayer) / each
            : 0;

    public void UpdateWithLayer()
    {
        var (current, target, goal) = rType switch
        {
            RewardType.Pro => CutChance(),
            RewardType.Level => Counted(
                Store.weaponNone.CutGemSuccessTimes,
                RuleConfig.gemBaseSuccessTimes,
                RuleConfig.gemSuccessTimesLayer
            ),
            RewardType.Attack => Attack(),
            RewardType.Cave => Counted(
                Store.weaponNone.CaveCountMax,
                RuleConfig.magicCaveMaxNumBase,
                RuleConfig.magicCaveMaxNumLayer
            ),
            _ => Diamonds(),
        };
        infoText.Text = Tr($"WeaponNone{rType}");
        // The gain appears only if a return would improve matters: 10 now and 25 after shows +10
        // with a gain of 15, while 25 now and 10 after shows just +25.
        countText.Text = $"+{Amount(current)}{(current < target ? Wording.Gain(Amount(target - current)) : "")}";
        myText = goal is null
            ? Wording.Bracketed(Tr("HasMax"))
            : $"{Tr("NextGoal")}: {GlobalGame.layerToString(goal.Layer)}\n{Tr("ShuttleReward")}: {infoText.Text}+{Amount(goal.Reward)}";
    }

    private static Bonus CutChance()
    {
        var (layers, held) = (GameConfig.weaponNoneQualityList, (int)Store.weaponNone.Quality);
        // TakeWhile stops at the first layer not yet passed, so the list must rise. The count is
        // itself the quality earned, as qualities start at 1.
        var earned = layers.TakeWhile(layer => layer < User.LayerAll()).Count();
        var best = Math.Max(Math.Max(1, earned), held);
        // With layers [0, 50, 100], depth 60 and quality 1 held, two are earned and best is 2. The
        // goal is then depth 101, worth the chance of quality 3 less that of quality 2. With none
        // earned the target is 0, without a lookup.
        return new(
            Percent(held),
            earned == 0 ? 0 : Percent(earned),
            best >= layers.Count ? null : new(layers[best] + 1, Percent(best + 1) - Percent(best))
        );

        static int Percent(int quality) => GameConfig.weaponNoneProByQuality[(QualityType)quality];
    }

    /// <summary>A count that grows by one past each of some layers.</summary>
    private static Bonus Counted(int current, double start, List<double> layers)
    {
        // If no layer is passed, -1 + 1 points at the first; if all are, or the list is empty, it
        // equals the count and there is no goal. For [-1, 99, 199] and a depth of 120 it is 2, so
        // the goal is depth 200.
        var next = layers.FindLastIndex(layer => layer < User.LayerAllMax()) + 1;
        return new(
            current,
            (int)start + Math.Max(0, layers.FindLastIndex(layer => layer < User.LayerAll())),
            next == layers.Count ? null : new((int)layers[next] + 1, 1)
        );
    }

    private static Bonus Attack()
    {
        var per = RuleConfig.backInTimeAttackPer;
        // There is always a further step. With a back layer of 100, steps of 50 and a depth of
        // 230, AttackSteps cuts 130 / 50 to 2, and the next step lies at 100 + 50 * 3 = 250.
        var next =
            (int)RuleConfig.backInTimeBackLayer
            + (int)RuleConfig.backInTimeAttackEach * (AttackSteps(User.LayerAllMax()) + 1);
        return new(per * Store.weaponNone.Value, per * AttackSteps(User.LayerAll()), new(next, per));
    }

    private static Bonus Diamonds()
    {
        var steps = RuleConfig.backInTimeDiamondMultiple;
        // Each multiple is a total and not an increment, so the last one passed is the whole
        // target, or 0 before the first. The goal therefore shows only the difference.
        var target = steps.FindLast(step => step.layer < User.LayerAll())?.multiple ?? 0;
        var next = steps.ElementAtOrDefault(steps.FindLastIndex(step => step.layer < User.LayerAllMax()) + 1);
        return new(
            Store.weaponNone.DoubleDiamond,
            target,
            next is null ? null : new((int)next.layer + 1, next.multiple - target)
        );
    }

    /// <summary>
    /// Level and Cave are plain counts; the other bonuses are percentages.
    /// </summary>
    private string Amount(double amount) =>
        FormattableString.Invariant($"{amount:G15}{(rType is RewardType.Level or RewardType.Cave ? "" : "%")}");

    /// <param name="Target">What a return from the present depth gives.</param>
    /// <param name="Next">Null past the last step.</param>
    private sealed record Bonus(double Current, double Target, Goal? Next);

    /// <summary>
    /// Layer is the first depth that earns the step, and Reward is what the step adds, not the new
    /// total.
    /// </summary>
    private sealed record Goal(int Layer, double Reward);
}

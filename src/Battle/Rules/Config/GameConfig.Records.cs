using static System.FormattableString;
using Quality = Tarnby.Battle.GlobalConfig.QualityType;

namespace Tarnby.Battle;

public static partial class GameConfig
{
    /// <param name="valueDic">The percentage that one item of each quality adds.</param>
    /// <param name="layer">From where it can be found.</param>
    public readonly record struct ItemConfig(
        GlobalConfig.ItemType type,
        GlobalConfig.ItemBuffType buff,
        Dictionary<Quality, int> valueDic,
        int layer
    )
    {
        public override string ToString()
        {
            var values = valueDic.Where(item => item.Key is >= Quality.Common and <= Quality.Legendary);
            return Invariant($"{type}:{buff}:层数:{layer}\n{string.Join('-', values.Select(item => item.Value))}");
        }
    }

    /// <param name="value">The first property while worn.</param>
    /// <param name="valueBase">The property while merely owned.</param>
    /// <param name="valueSub">The second property while worn.</param>
    public readonly record struct CoreConfig(CoreType type, float value, float valueBase, float valueSub)
    {
        public override string ToString() =>
            Invariant($"{type}:属性1:{value},属性2:{valueSub},未装备基础属性:{valueBase}");
    }

    public readonly record struct MinerConfig(
        float attackK,
        float walkSpeed,
        float attackSpeed,
        float attackRange,
        List<int> starValue
    )
    {
        public override string ToString() =>
            Invariant($"attack:{attackK},walkSpeed:{walkSpeed},attackSpeed:{attackSpeed},attackRange:{attackRange}")
            + $",starValue:{string.Join('-', starValue)}";
    }

    /// <param name="cd">In seconds.</param>
    public readonly record struct SkillConfig(int cd, int unlockLevel, int value)
    {
        public override string ToString() => Invariant($"cd:{cd},unlock:{unlockLevel},value:{value}");
    }

    /// <param name="caveCount">Further magic caves that the player can hold.</param>
    /// <param name="cutPro">Percentage points added to the chance of cutting a stone.</param>
    public sealed record VipConfig(GlobalConfig.VipType vipType, int activeDay, int caveCount, int cutPro);

    /// <summary>One day's sign-in reward.</summary>
    public sealed record NewPlayerConfig(GlobalConfig.NewPlayerType newPlayerType, Quality quality, int num);
}

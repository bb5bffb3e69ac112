using System.Globalization;
using System.Numerics;

namespace Tarnby.Sdk;

// These draw from the engine's shared source, never from a fight's seeded generator.
public static partial class VelMath
{
    public readonly record struct WeightAction(int Weight, Action callback);

    /// <summary>The number of successes in a row.</summary>
    public static int randomForever(float p, int countMax)
    {
        if (p >= 1)
            return Log.Error("异常：随机陷入死循环!", 0);
        var count = 0;
        while (count < countMax && Succeeds(p))
            count++;
        return count;
    }

    /// <summary>Whether at least one of several tries succeeds.</summary>
    public static bool isRandomDone(float r, int count = 1) =>
        r >= 1 || Enumerable.Range(0, Math.Max(count, 0)).Any(_ => Succeeds(r));

    /// <summary>Even along x, so not even over the area.</summary>
    public static Vector2 randomPointInCircle(float r, float scale = 1)
    {
        var radius = r * scale;
        var x = Rand.Range(-radius, radius);
        var halfChord = MathF.Sqrt(Math.Max(radius * radius - x * x, 0));
        return new(x, Rand.Range(-halfChord, halfChord));
    }

    /// <summary>Rounds up with the chance of the fraction.</summary>
    public static int randomToInt(float f) => f <= 0 ? 0 : (int)f + (Succeeds(f - MathF.Floor(f)) ? 1 : 0);

    /// <summary>An index chosen by weight; -1 when there is nothing to choose.</summary>
    public static int randomWeight(IReadOnlyList<int>? weights) =>
        weights switch
        {
            null or [] => -1,
            [_] => 0,
            _ => Pick(weights),
        };

    public static void randomWeight(WeightAction[] actions)
    {
        if (Pick([.. actions.Select(action => action.Weight)]) is >= 0 and var index)
            actions[index].callback();
    }

    /// <summary>An item chosen by the weight that is its text form.</summary>
    public static T? randomWeight<T>(IReadOnlyList<T> items)
    {
        var weights = new int[items.Count];
        for (var i = 0; i < weights.Length; i++)
        {
            if (!int.TryParse(items[i]?.ToString(), CultureInfo.InvariantCulture, out weights[i]))
                return Log.Error("权重随机需实现ToString方法,IntParse错误", default(T));
        }
        return items.ElementAtOrDefault(Pick(weights));
    }

    private static bool Succeeds(float chance) => chance > 0 && chance > Rand.Range(0f, 1f);

    private static int Pick(IReadOnlyList<int> weights)
    {
        var left = Rand.Range(1, weights.Sum() + 1);
        for (var i = 0; i < weights.Count; i++)
        {
            if ((left -= weights[i]) <= 0)
                return i;
        }
        return -1;
    }
}

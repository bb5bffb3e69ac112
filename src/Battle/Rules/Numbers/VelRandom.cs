namespace Tarnby.Battle;

/// <summary>The simulation's draws. Each takes two outputs of the generator, or none when the result is certain.</summary>
public static class VelRandom
{
    /// <summary>Both ends are included.</summary>
    public static int IntRange(this Random random, int min, int max) => min == max ? min : random.Next(min, max + 1);

    public static bool IsRandomDone(this Random random, NumberFraction chance)
    {
        var (top, bottom) = (chance.topNumber, chance.bottomNumber);
        if (top < 0 || bottom < 0)
            return Log.Error("分数有负数", false);
        return top != 0 && (top >= bottom || random.Next(0, (int)bottom) < top);
    }

    internal static bool IsHeads(this Random random) => random.IsRandomDone(new(1, 2));

    internal static T Pick<T>(this Random random, IReadOnlyList<T> items) => items[random.IntRange(0, items.Count - 1)];

    /// <summary>Picks an item and removes it from the list.</summary>
    internal static T Take<T>(this Random random, List<T> items)
    {
        var index = random.IntRange(0, items.Count - 1);
        var item = items[index];
        items.RemoveAt(index);
        return item;
    }

    /// <summary>An index, each as likely as its weight; -1 without weights.</summary>
    internal static int Weighted(this Random random, IReadOnlyList<int>? weights)
    {
        if (weights is null or [])
            return -1;
        if (weights.Count == 1)
            return 0;
        var rest = random.IntRange(1, weights.Sum());
        var index = 0;
        while ((rest -= weights[index]) > 0)
            index++;
        return index;
    }
}

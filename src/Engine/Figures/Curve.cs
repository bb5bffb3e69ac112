/*
 * Parses a compact key text once and then samples it at any progress. The constructor turns each
 * word into a Key through ParseKey and checks their order; At finds the two keys around a moment
 * and eases between them. Instances do not change after construction.
 */
using System.Globalization;

namespace Tarnby.Engine;

/// <summary>
/// One value over an animation, written as <c>0:0 .5:90 .6:-20/in 1:0 x2</c>: keys of progress and value, each with
/// an optional way of arriving, and last an optional number of repeats.
/// </summary>
internal sealed class Curve
{
    private readonly Key[] keys;
    private readonly int repeats = 1;

    public Curve(string text)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words is [.. var rest, ['x', .. var count]])
            (words, repeats) = (rest, int.Parse(count, CultureInfo.InvariantCulture));
        keys = [.. words.Select(ParseKey)];
        // Times must strictly rise: At divides by the gap between neighbours and needs at least
        // one key.
        if (keys.Length == 0 || keys.Zip(keys.Skip(1)).Any(pair => pair.First.Time >= pair.Second.Time))
            throw new InvalidDataException($"The keys \"{text}\" are not in order of time.");
    }

    public float At(float progress)
    {
        // With x2, progress 0.75 gives 1.5 % 1 = 0.5. The end is set to 1 because wrapping would
        // jump back to the start.
        var time = progress >= 1 ? 1 : progress * repeats % 1;
        var next = 0;
        while (next < keys.Length && keys[next].Time <= time)
            next++;
        if (next == 0)
            return keys[0].Value;
        var from = keys[next - 1];
        // After the last key, or before a step key, the earlier value holds.
        if (next == keys.Length || keys[next] is not { Ease: { } ease } to)
            return from.Value;
        // The later key's ease shapes the way to it: between keys at 0 and .5, time .25 passes 0.5
        // to the ease.
        return float.Lerp(from.Value, to.Value, ease.Apply((time - from.Time) / (to.Time - from.Time)));
    }

    private static Key ParseKey(string word)
    {
        if (word.Split(':', '/') is not [var time, var value, .. var arrival])
            throw new InvalidDataException($"\"{word}\" is not a key.");
        Ease? ease = arrival switch
        {
            [] => Ease.InOutSine,
            ["in"] => Ease.InFlash,
            ["out"] => Ease.OutFlash,
            ["linear"] => Ease.Linear,
            ["step"] => null,
            _ => throw new InvalidDataException($"\"{word}\" has an unknown ease."),
        };
        return new(
            float.Parse(time, CultureInfo.InvariantCulture),
            float.Parse(value, CultureInfo.InvariantCulture),
            ease
        );
    }

    /// <param name="Ease">Null holds the previous value until this key.</param>
    private readonly record struct Key(float Time, float Value, Ease? Ease);
}

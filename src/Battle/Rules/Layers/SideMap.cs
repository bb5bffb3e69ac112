using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Side = Tarnby.Battle.CaveConfig.DirectType;

namespace Tarnby.Battle;

/// <summary>
/// A small map from sides to values that always lists them in one fixed order, the same order in which a tile fills
/// them. A layer has thousands of tiles, most of them plain wall, so it holds one short array, made on the first write.
/// </summary>
public sealed class SideMap<T>(SideOrder order) : IEnumerable<KeyValuePair<Side, T>>
{
    private readonly SideOrder order = order;
    private T[]? slots;
    private int present;

    public int Count => int.PopCount(present);

    public T this[Side side]
    {
        get => TryGetValue(side, out var value) ? value : throw new KeyNotFoundException($"No {side}.");
        set
        {
            var slot = Slot(side);
            (slots ??= new T[order.Length])[slot] = value;
            present |= 1 << slot;
        }
    }

    public ValueList Values => new(this);

    /// <summary>Adds a side that is not there yet.</summary>
    public void Add(Side side, T value)
    {
        if (ContainsKey(side))
            throw new ArgumentException($"{side} is there already.", nameof(side));
        this[side] = value;
    }

    public bool ContainsKey(Side side) => (present & (1 << Slot(side))) != 0;

    public bool TryGetValue(Side side, [MaybeNullWhen(false)] out T value)
    {
        if (!ContainsKey(side))
        {
            value = default;
            return false;
        }
        value = slots![Slot(side)];
        return true;
    }

    public T? GetValueOrDefault(Side side) => TryGetValue(side, out var value) ? value : default;

    /// <summary>Forgets every side, and gives the array back.</summary>
    public void Clear() => (slots, present) = (null, 0);

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<Side, T>> IEnumerable<KeyValuePair<Side, T>>.GetEnumerator()
    {
        foreach (var pair in this)
            yield return pair;
    }

    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable<KeyValuePair<Side, T>>)this).GetEnumerator();

    private int Slot(Side side)
    {
        var slot = (int)side - order.First;
        return (uint)slot < (uint)order.Length
            ? slot
            : throw new ArgumentOutOfRangeException(nameof(side), side, "Not a side of this map.");
    }

    /// <summary>The values alone, in the map's order.</summary>
    public readonly struct ValueList(SideMap<T> map) : IEnumerable<T>
    {
        public ValueEnumerator GetEnumerator() => new(map.GetEnumerator());

        IEnumerator<T> IEnumerable<T>.GetEnumerator()
        {
            foreach (var value in this)
                yield return value;
        }

        IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable<T>)this).GetEnumerator();
    }

    public struct ValueEnumerator(Enumerator pairs)
    {
        public readonly T Current => pairs.Current.Value;

        public bool MoveNext() => pairs.MoveNext();
    }

    /// <summary>Goes through the sides that are there, in the map's order, without allocating.</summary>
    public struct Enumerator(SideMap<T> map)
    {
        private int next;

        public KeyValuePair<Side, T> Current { get; private set; }

        public bool MoveNext()
        {
            var sides = map.order.Sides;
            while (next < sides.Length)
            {
                var side = sides[next++];
                if (map.TryGetValue(side, out var value))
                {
                    Current = new(side, value);
                    return true;
                }
            }
            return false;
        }
    }
}

/// <summary>The sides a map may hold, in the order in which it lists them.</summary>
public sealed class SideOrder
{
    internal readonly Side[] Sides;
    internal readonly int First;
    internal readonly int Length;

    public SideOrder(params Side[] sides)
    {
        Sides = sides;
        First = (int)sides.Min();
        Length = (int)sides.Max() - First + 1;
        // Every side in the range is listed, so that none can be written and then never listed.
        if (sides.Distinct().Count() != Length || Length != sides.Length)
            throw new ArgumentException("The sides must be distinct and follow one another.", nameof(sides));
    }
}

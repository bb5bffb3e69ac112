namespace Tarnby.Server;

/// <summary>Keeps a table that callers can fill, one entry a login or an address, within its bound.</summary>
internal static class BoundedTable
{
    /// <summary>
    /// Makes room for the key when it is new and the table holds the bound: the forgotten entries go first, then the
    /// ones that <paramref name="goesFirst"/> orders first, down to half of the bound, so that this runs seldom however
    /// many keys come.
    /// </summary>
    /// <param name="dropped">Told of each entry that goes but for the forgotten ones.</param>
    public static void MakeRoomFor<TKey, TValue, TOrder>(
        this Dictionary<TKey, TValue> table,
        TKey key,
        int bound,
        Func<TValue, bool> isForgotten,
        Func<TValue, TOrder> goesFirst,
        Action<TKey, TValue>? dropped = null
    )
        where TKey : notnull
    {
        if (table.Count < bound || table.ContainsKey(key))
            return;
        foreach (var (forgotten, _) in table.Where(entry => isForgotten(entry.Value)).ToList())
            table.Remove(forgotten);
        foreach (
            var (old, value) in table.OrderBy(entry => goesFirst(entry.Value)).Take(table.Count - bound / 2).ToList()
        )
        {
            table.Remove(old);
            dropped?.Invoke(old, value);
        }
    }
}

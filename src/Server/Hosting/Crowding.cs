using System.Net;

namespace Tarnby.Server;

/// <summary>
/// The addresses whose calls for each key (a login, an account) wait or run at once. An owner comes to its login from
/// an address or two; a crowd that made a few accounts its own, each known to many of its addresses, comes to each of
/// them from many at once, so each of its calls weighs on its address as well as the others of its key: in the first
/// seconds after a start, before any lane has weighed anyone, its addresses are as fresh as the owner's, and that is
/// all that tells them apart. Any thread may call.
/// </summary>
internal sealed class Crowding<TKey>
    where TKey : notnull
{
    private readonly Dictionary<TKey, Dictionary<IPAddress, int>> calls = [];

    /// <summary>
    /// Counts a call of the address for the key, until the returned entry is disposed; returns it with the number of
    /// other addresses that have calls for the key now.
    /// </summary>
    public (Entry Entry, int Others) Enter(TKey key, IPAddress address)
    {
        lock (calls)
        {
            if (!calls.TryGetValue(key, out var addresses))
                calls[key] = addresses = [];
            var own = addresses.GetValueOrDefault(address);
            addresses[address] = own + 1;
            return (new(this, key, address), addresses.Count - 1);
        }
    }

    /// <summary>The number of addresses other than this one that have calls for the key now.</summary>
    public int Others(TKey key, IPAddress address)
    {
        lock (calls)
            return calls.TryGetValue(key, out var addresses)
                ? addresses.Count - (addresses.ContainsKey(address) ? 1 : 0)
                : 0;
    }

    private void Leave(TKey key, IPAddress address)
    {
        lock (calls)
        {
            var addresses = calls[key];
            if (addresses[address] > 1)
                addresses[address]--;
            else if (addresses.Remove(address) && addresses.Count == 0)
                calls.Remove(key);
        }
    }

    /// <summary>A call counted for its key; disposing it, once, takes it back.</summary>
    public sealed class Entry(Crowding<TKey> crowding, TKey key, IPAddress address) : IDisposable
    {
        private int left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref left, 1) == 0)
                crowding.Leave(key, address);
        }
    }
}

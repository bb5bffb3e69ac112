using System.Net;

namespace Tarnby.Server;

internal sealed partial class VerificationCodes
{
    /// <summary>
    /// The pending codes by the address that the table counts each as and by whose they are, with the addresses of each
    /// kind in the order that a full table drops their codes, so that making room looks at no more than a few of them
    /// however many are pending. A code whose asker or kind is to change is taken out first and put in again after.
    /// </summary>
    private sealed class Holders
    {
        // Of a code: whether it is the owner's, then whether it is a player's, as two bits.
        private const int Kinds = 4;

        private readonly record struct Rank(int Held, long Oldest, IPAddress Address);

        // The address that holds the most first; of those that hold as many, the one whose code was made first.
        private static readonly Comparer<Rank> HeaviestFirst = Comparer<Rank>.Create(
            (one, other) => one.Held != other.Held ? other.Held.CompareTo(one.Held) : one.Oldest.CompareTo(other.Oldest)
        );

        private static readonly Comparer<Pending> MadeFirst = Comparer<Pending>.Create(
            (one, other) => one.Order.CompareTo(other.Order)
        );

        private readonly Dictionary<IPAddress, int> held = [];
        private readonly Dictionary<(IPAddress, int Kind), SortedSet<Pending>> codes = [];
        private readonly SortedSet<Rank>[] ranks =
        [
            .. Enumerable.Range(0, Kinds).Select(_ => new SortedSet<Rank>(HeaviestFirst)),
        ];

        /// <summary>The codes that the table counts as no player's.</summary>
        public int Others { get; private set; }

        public void Add(Pending code)
        {
            Unrank(code.Asker);
            held[code.Asker] = held.GetValueOrDefault(code.Asker) + 1;
            var key = (code.Asker, KindOf(code));
            if (!codes.TryGetValue(key, out var own))
                codes[key] = own = new SortedSet<Pending>(MadeFirst);
            own.Add(code);
            if (!code.IsPlayers)
                Others++;
            RankAgain(code.Asker);
        }

        public void Remove(Pending code)
        {
            Unrank(code.Asker);
            if (held[code.Asker] > 1)
                held[code.Asker]--;
            else
                held.Remove(code.Asker);
            var key = (code.Asker, KindOf(code));
            var own = codes[key];
            own.Remove(code);
            if (own.Count == 0)
                codes.Remove(key);
            if (!code.IsPlayers)
                Others--;
            RankAgain(code.Asker);
        }

        /// <summary>
        /// The oldest code of the address that holds the most, an owner's last; a player's after the others' too when
        /// <paramref name="othersFirst"/>. Null when none is pending.
        /// </summary>
        public Pending? Heaviest(bool othersFirst)
        {
            // The kinds that go together: each alone while the others go first, else the owners' apart from the rest.
            int[][] groups = othersFirst
                ?
                [
                    [0],
                    [1],
                    [2],
                    [3],
                ]
                :
                [
                    [0, 1],
                    [2, 3],
                ];
            foreach (var group in groups)
            {
                var first = group
                    .Where(kind => ranks[kind].Count > 0)
                    .Select(kind => (Kind: kind, Rank: ranks[kind].Min))
                    .OrderBy(candidate => candidate.Rank, HeaviestFirst)
                    .FirstOrDefault();
                if (first.Rank.Address is { } address)
                    return codes[(address, first.Kind)].Min;
            }
            return null;
        }

        private static int KindOf(Pending code) => (code.IsOwners ? 2 : 0) + (code.IsPlayers ? 1 : 0);

        // The address's place among each kind of codes it holds depends on how many it holds in all.
        private void Unrank(IPAddress address)
        {
            for (var kind = 0; kind < Kinds; kind++)
                if (codes.TryGetValue((address, kind), out var own))
                    ranks[kind].Remove(new Rank(held[address], own.Min!.Order, address));
        }

        private void RankAgain(IPAddress address)
        {
            for (var kind = 0; kind < Kinds; kind++)
                if (codes.TryGetValue((address, kind), out var own))
                    ranks[kind].Add(new Rank(held[address], own.Min!.Order, address));
        }
    }
}

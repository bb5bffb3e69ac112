using System.Net;

namespace Tarnby.Server;

sealed partial class IdleConnections
{
    /// <summary>
    /// An address's connections that are open and not asked to close, in the order they opened, and what they weigh.
    /// Kept as they open, are served and go, so that a weighing reads what each address holds rather than counting
    /// every connection again.
    /// </summary>
    sealed class Holding(IPAddress address)
    {
        readonly List<Tracked> connections = [];
        readonly Lock guard = new();
        int count;
        int weight;
        long oldest = long.MaxValue;
        bool gone;

        public IPAddress Address => address;

        public int Count => Volatile.Read(ref count);

        public int Weight => Volatile.Read(ref weight);

        /// <summary>The moment its oldest connection opened.</summary>
        public long OldestMoment => Volatile.Read(ref oldest);

        /// <summary>
        /// Adds the connection, and tells how many it holds with it: none once the holding has lost its last, when
        /// another takes its place.
        /// </summary>
        public int Add(Tracked tracked)
        {
            lock (guard)
            {
                if (gone)
                    return 0;
                connections.Add(tracked);
                Volatile.Write(ref oldest, Math.Min(oldest, tracked.OpenedMoment));
                Volatile.Write(ref count, count + 1);
                Volatile.Write(ref weight, weight + IdleConnections.Weight(tracked));
                return count;
            }
        }

        /// <summary>Takes the connection out, once; true when it was the last.</summary>
        public bool Remove(Tracked tracked)
        {
            lock (guard)
            {
                if (!connections.Remove(tracked))
                    return false;
                if (tracked.OpenedMoment == oldest)
                    Volatile.Write(ref oldest, connections.Count == 0 ? long.MaxValue : OldestOf(connections));
                Volatile.Write(ref count, count - 1);
                Volatile.Write(ref weight, weight - IdleConnections.Weight(tracked));
                gone = count == 0;
                return gone;
            }
        }

        /// <summary>Marks a request come on the connection, which makes it weigh less while it is held.</summary>
        public void Serve(Tracked tracked)
        {
            lock (guard)
            {
                if (tracked.Served)
                    return;
                tracked.Served = true;
                if (connections.Contains(tracked))
                    Volatile.Write(
                        ref weight,
                        weight + IdleConnections.Weight(served: true) - IdleConnections.Weight(served: false)
                    );
            }
        }

        static long OldestOf(List<Tracked> connections)
        {
            var oldest = long.MaxValue;
            foreach (var tracked in connections)
                oldest = Math.Min(oldest, tracked.OpenedMoment);
            return oldest;
        }

        /// <summary>Its connection, when it holds only one.</summary>
        public Tracked? Only()
        {
            if (Count != 1)
                return null;
            lock (guard)
                return connections is [var only] ? only : null;
        }

        /// <summary>Its connections now, added to <paramref name="into"/>.</summary>
        public void CopyTo(List<Tracked> into)
        {
            lock (guard)
                into.AddRange(connections);
        }
    }

    /// <summary>
    /// One weighing of the open connections, made under <see cref="closing"/>: which addresses are the server's own
    /// players now, how many of the candidates the others hold, and which connections go, in the order of
    /// <see cref="CloseQuietFirst"/>. It reads what the addresses hold as it goes, so a connection that it closes
    /// weighs no more on its address.
    /// </summary>
    sealed class Weighing
    {
        readonly IdleConnections owner;
        readonly Tracked? newcomer;
        readonly Func<Tracked, Holding, bool>? isCandidate;
        readonly HashSet<IPAddress> players = [];
        readonly List<Tracked> copied = [];
        readonly List<Tracked> taken = [];
        readonly int candidates;
        readonly int othersCandidates;

        /// <summary>
        /// Weighs what the addresses hold now. A player's address goes first only while its connections weigh no more than
        /// <see cref="PlayersWeightAtMost"/>; one that holds more, as a crowd that floods from the addresses of
        /// accounts of its own does, is weighed among the others.
        /// </summary>
        /// <param name="newcomer">A connection that is no candidate and weighs nothing on its address.</param>
        /// <param name="isCandidate">Which of the others may go, when not every one.</param>
        public Weighing(
            IdleConnections owner,
            Tracked? newcomer = null,
            Func<Tracked, Holding, bool>? isCandidate = null
        )
        {
            (this.owner, this.newcomer, this.isCandidate) = (owner, newcomer, isCandidate);
            foreach (var (address, holding) in owner.holdings)
            {
                var player = holding.Weight <= PlayersWeightAtMost && owner.isPlayer(address);
                if (player)
                    players.Add(address);
                var held =
                    newcomer is null && isCandidate is null ? holding.Count : CandidatesOf(holding, _ => true).Count;
                candidates += held;
                if (!player)
                    othersCandidates += held;
            }
        }

        /// <summary>
        /// Whether the address was a player's when weighed, or is one now: one that opens a connection while the
        /// weighing closes others, as a device does among a crowd that knocks thousands of times a second, is weighed
        /// as it goes, and is no stranger for having come late.
        /// </summary>
        public bool IsPlayer(IPAddress address) => players.Contains(address) || owner.IsHouseholdPlayer(address);

        /// <summary>How many of the others' candidates may go before they hold no more than their share of all.</summary>
        public int OthersBeyondTheirShare => othersCandidates - Callers.OthersShare(candidates);

        /// <summary>
        /// Closes up to <paramref name="count"/> of the candidates as <see cref="CloseFromTheHeaviest"/> does, first
        /// those that never sent a request of the addresses that hold their share of the <paramref name="room"/> that
        /// stays or more, then those quiet for <see cref="ServerLimits.QuietConnection"/> of the addresses beyond
        /// their share, then, when too few of them would do, the others; the weights count every connection either
        /// way. So a device's one quiet connection does not go before the busy ones of a crowd that holds several an
        /// address. The others' connections go so first, for as long as they hold more than a quarter of the
        /// candidates; then all of them are weighed together. Those of the others that may not go now, each serving
        /// its address's last request, still count as theirs: a crowd whose every address keeps a request going is
        /// no reason for a player's connection to go in place of one of them. <paramref name="worth"/>, when given,
        /// is asked of each with what its address weighs.
        /// </summary>
        public void CloseQuietFirst(int room, int count, Action<Tracked> close, Func<Tracked, int, bool>? worth = null)
        {
            var othersGo = Math.Clamp(OthersBeyondTheirShare, 0, count);
            if (othersGo > 0)
                CloseQuietThenAny(holding => !IsPlayer(holding.Address), room, othersGo, close, worth);
            if (othersGo < count)
                CloseQuietThenAny(_ => true, room, count - othersGo, close, worth);
        }

        // Of the addresses that hold their share or more, the ones that never sent a request first, so that a device
        // whose connections are all served keeps them while a crowd of handshakes an address fills the room; then
        // the quiet ones of the addresses beyond their share; then any. How many it closed.
        int CloseQuietThenAny(
            Func<Holding, bool> from,
            int room,
            int count,
            Action<Tracked> close,
            Func<Tracked, int, bool>? worth
        )
        {
            var now = owner.time.GetTimestamp();
            var addresses = (long)owner.Addresses;
            long Share(Holding holding) => holding.Count * addresses;
            var closed = CloseFromTheHeaviest(
                holding => from(holding) && Share(holding) >= room,
                tracked => !tracked.Served,
                count,
                close,
                worth
            );
            if (closed < count)
                closed += CloseFromTheHeaviest(
                    holding => from(holding) && Share(holding) > room,
                    tracked => owner.time.GetElapsedTime(tracked.ActiveAt, now) >= owner.limits.QuietConnection,
                    count - closed,
                    close,
                    worth
                );
            if (closed < count)
                closed += CloseFromTheHeaviest(from, _ => true, count - closed, close, worth);
            return closed;
        }

        /// <summary>
        /// Closes up to <paramref name="count"/> of the candidates that <paramref name="which"/> takes, of the
        /// addresses that <paramref name="from"/> takes, each time one of the address whose connections weigh the
        /// most, and of its candidates one that never sent a request first, then the one waiting longest, then one
        /// serving a request, though never the request on its address's last; it stops at the first that
        /// <paramref name="worth"/> refuses; how many it closed.
        /// </summary>
        int CloseFromTheHeaviest(
            Func<Holding, bool> from,
            Func<Tracked, bool> which,
            int count,
            Action<Tracked> close,
            Func<Tracked, int, bool>? worth
        )
        {
            if (count == 1)
                return CloseTheHeaviest(from, which, close, worth);
            var heaviest = new PriorityQueue<(Holding Holding, Queue<Tracked> Queue), Going>(Order);
            void Enqueue(Holding holding, Queue<Tracked> queue) =>
                heaviest.Enqueue((holding, queue), Goes(queue.Peek(), WeightOf(holding)));
            foreach (var (_, holding) in owner.holdings)
                if (from(holding) && CandidatesOf(holding, which) is { Count: > 0 } of)
                    Enqueue(holding, new(of.OrderBy(tracked => Goes(tracked, weight: 0), Order)));
            var closed = 0;
            while (closed < count && heaviest.TryDequeue(out var next, out _))
            {
                var (holding, queue) = next;
                var closing = queue.Dequeue();
                var weight = WeightOf(holding);
                // Its busy ones come last, so an address whose first is its last request has no other.
                if (IsLastRequest(closing, weight))
                    continue;
                if (worth is not null && !worth(closing, weight))
                    break;
                close(closing);
                closed++;
                if (queue.Count > 0)
                    Enqueue(holding, queue);
            }
            return closed;
        }

        // One to close, as a newcomer at a full door needs: the heaviest address's first candidate is the first of all
        // the candidates in the same order, so one pass over the addresses finds it, looking only into those whose
        // connections might go before the first found so far.
        int CloseTheHeaviest(
            Func<Holding, bool> from,
            Func<Tracked, bool> which,
            Action<Tracked> close,
            Func<Tracked, int, bool>? worth
        )
        {
            var (first, goesFirst) = ((Tracked?)null, default(Going));
            foreach (var (_, holding) in owner.holdings)
            {
                var weight = WeightOf(holding);
                if (first is not null && GoesAfter(holding, weight, goesFirst) || !from(holding))
                    continue;
                foreach (var tracked in CandidatesOf(holding, which))
                {
                    // Its address's other candidates would be busy as well, and the address hold no more.
                    if (IsLastRequest(tracked, weight))
                        continue;
                    var goes = Goes(tracked, weight);
                    if (first is null || Order.Compare(goes, goesFirst) < 0)
                        (first, goesFirst) = (tracked, goes);
                }
            }
            if (first is null || worth is not null && !worth(first, goesFirst.Weight))
                return 0;
            close(first);
            return 1;
        }

        // Whether every candidate of the address goes after the first found so far: the address is lighter, or as
        // heavy and opened each of its connections after that one opened, which never sent a request, and so has
        // waited since.
        static bool GoesAfter(Holding holding, int weight, Going first) =>
            weight < first.Weight
            || weight == first.Weight && !first.Served && !first.Busy && holding.OldestMoment > first.Since;

        // What the address weighs for this weighing: the newcomer's own is not counted.
        int WeightOf(Holding holding) =>
            holding.Weight - (newcomer is not null && newcomer.Address.Equals(holding.Address) ? Weight(newcomer) : 0);

        // The address's candidates that the filter takes, in a list that the next call reuses.
        List<Tracked> CandidatesOf(Holding holding, Func<Tracked, bool> which)
        {
            copied.Clear();
            taken.Clear();
            holding.CopyTo(copied);
            foreach (var tracked in copied)
                if (
                    tracked != newcomer
                    && !tracked.Closing
                    && isCandidate?.Invoke(tracked, holding) != false
                    && which(tracked)
                )
                    taken.Add(tracked);
            return taken;
        }
    }

    // Whether closing the busy connection would cut the request on the last connection of an address that weighs so
    // much.
    static bool IsLastRequest(Tracked tracked, int weight) => !tracked.Waiting && weight <= Weight(tracked);

    /// <summary>Where a connection stands in the order of closing, on an address that weighs <c>Weight</c>.</summary>
    readonly record struct Going(int Weight, bool Served, bool Busy, long Since);

    static Going Goes(Tracked tracked, int weight) =>
        new(weight, tracked.Served, !tracked.Waiting, Volatile.Read(ref tracked.WaitingSince));

    // The heaviest first; of equals, one that never sent a request, then one waiting between requests, then the one
    // that has waited longest.
    static readonly Comparer<Going> Order = Comparer<Going>.Create(
        (a, b) =>
            a.Weight != b.Weight ? b.Weight - a.Weight
            : a.Served != b.Served ? a.Served.CompareTo(b.Served)
            : a.Busy != b.Busy ? a.Busy.CompareTo(b.Busy)
            : a.Since.CompareTo(b.Since)
    );

    // What a household's devices hold, each a connection or two that it uses: a connection that never sent a request
    // weighs twice.
    internal const int PlayersWeightAtMost = 8;

    // A connection that never sent a request gives its address nothing for its place, so it weighs twice: a crowd's
    // half-open connections go before a device's served ones, even where the device holds up to twice as many. And no
    // more than twice, so that a crowd that holds several served connections an address goes before a newcomer whose
    // one connection is still in its handshake, while that one holds less than its share.
    static int Weight(Tracked tracked) => Weight(tracked.Served);

    static int Weight(bool served) => served ? 1 : 2;
}

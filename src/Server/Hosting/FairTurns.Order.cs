namespace Tarnby.Server;

partial class FairTurns<TKey>
{
    // The waiting addresses of each kind kept in the order that they weigh, where that order stays as time passes: so
    // a freed turn and a newcomer to a full queue look at a few of them, not at all. Thousands of turns free in a
    // second under a crowd, each in the one lock, and every request thread that asks meanwhile waits for it.
    // What an address weighs is what it holds and has waiting, a whole number, and what it had lately, faded by the one
    // epoch that all share. Of the addresses that hold and wait for as many, the one that had the least lately weighs
    // the least however long ago that was, so each such group is kept in that order, and the few groups are compared.
    // Only for lanes whose turns all fade alike, that weigh a used turn as a whole one and whose lightest go first
    // without a margin: the rest look at every address.
    readonly bool ordered;
    readonly Kind playersInOrder = new();
    readonly Kind othersInOrder = new();

    static bool Orders(Shares shares) =>
        shares.Wasted <= shares.Memory && shares.Used >= 1 && shares.Alike == 0 && shares.Light == 0;

    Kind KindOf(Caller caller) => caller.Player ? playersInOrder : othersInOrder;

    // Puts the caller where it now belongs, after anything that it weighs by has changed. It is found where it was
    // by what it was ordered by then, kept apart from what it weighs now.
    void Reorder(Caller caller)
    {
        if (!ordered)
            return;
        caller.OrderedIn?.Remove(caller);
        if (caller.Queued == 0)
            return;
        var kind = KindOf(caller);
        (Eligible(caller) ? kind.Eligible : kind.Held).Add(caller);
    }

    // The epoch moved: what each had was brought to it, and the order is made again.
    void ReorderAll()
    {
        foreach (var caller in queued)
            Reorder(caller);
    }

    sealed class Kind
    {
        // Those that may take a turn now, and those that hold as many as an address may and only wait.
        public readonly Order Eligible = new();
        public readonly Order Held = new();

        /// <summary>Of the kind's waiting addresses, the one that weighs the most, of equals the one whose caller came last.</summary>
        public Caller? Heaviest((double Turns, double Wasted) fade, out double weight)
        {
            var (eligible, held) = (Eligible.Heaviest(fade, out var eligibleWeight), Held.Heaviest(fade, out weight));
            if (eligible is not null && (held is null || Order.Heavier(eligible, eligibleWeight, held, weight)))
            {
                weight = eligibleWeight;
                return eligible;
            }
            return held;
        }
    }

    // Addresses grouped by what they hold and have waiting, each group in the order of what they had lately, then of
    // when their first caller came. Of two in a group whose weights differ by less than a double can tell, as those of
    // addresses whose turns are minutes old do, the one that had less is the lighter.
    sealed class Order
    {
        readonly Dictionary<int, Group> groups = [];

        // The groups with addresses in them, in no order: there are only as many as an address may hold and have
        // waiting, however many addresses wait.
        readonly List<Group> filled = [];

        public void Add(Caller caller)
        {
            caller.OrderIn(this);
            if (!groups.TryGetValue(caller.OrderedHeld, out var group))
                groups[caller.OrderedHeld] = group = new(caller.OrderedHeld);
            if (group.Callers.Count == 0)
            {
                group.Position = filled.Count;
                filled.Add(group);
            }
            group.Callers.Add(caller);
        }

        public void Remove(Caller caller)
        {
            var group = groups[caller.OrderedHeld];
            group.Callers.Remove(caller);
            caller.OrderIn(null);
            if (group.Callers.Count > 0)
                return;
            var last = filled[^1];
            filled[group.Position] = last;
            last.Position = group.Position;
            filled.RemoveAt(filled.Count - 1);
        }

        /// <summary>The address that weighs the least, of equals the one whose caller came first.</summary>
        public Caller? Lightest((double Turns, double Wasted) fade, out double weight)
        {
            (Caller? lightest, weight) = (null, double.PositiveInfinity);
            foreach (var group in filled)
            {
                var first = group.Callers.Min!;
                var its = first.Weight(fade);
                if (lightest is null || its < weight || its == weight && first.FirstArrival < lightest.FirstArrival)
                    (lightest, weight) = (first, its);
            }
            return lightest;
        }

        /// <inheritdoc cref="Kind.Heaviest"/>
        public Caller? Heaviest((double Turns, double Wasted) fade, out double weight)
        {
            (Caller? heaviest, weight) = (null, double.NegativeInfinity);
            foreach (var group in filled)
            {
                var last = group.Callers.Max!;
                var its = last.Weight(fade);
                if (heaviest is null || Heavier(last, its, heaviest, weight))
                    (heaviest, weight) = (last, its);
            }
            return heaviest;
        }

        public static bool Heavier(Caller caller, double weight, Caller than, double thanWeight) =>
            weight > thanWeight || weight == thanWeight && caller.FirstArrival > than.FirstArrival;

        sealed class Group(int held)
        {
            public int Held { get; } = held;
            public int Position;
            public readonly SortedSet<Caller> Callers = new(ByRecent.Instance);
        }
    }

    sealed class ByRecent : IComparer<Caller>
    {
        public static readonly ByRecent Instance = new();

        public int Compare(Caller? x, Caller? y)
        {
            if (ReferenceEquals(x, y))
                return 0;
            var byRecent = x!.OrderedRecent.CompareTo(y!.OrderedRecent);
            if (byRecent != 0)
                return byRecent;
            var byArrival = x.OrderedArrival.CompareTo(y.OrderedArrival);
            return byArrival != 0 ? byArrival : x.Number.CompareTo(y.Number);
        }
    }
}

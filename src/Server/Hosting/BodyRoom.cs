using System.Net;

namespace Tarnby.Server;

/// <summary>
/// The memory that request bodies may hold, shared out by address. A body takes room as its bytes come in, not by the
/// length that it declares, and keeps it until its request is answered. When the room is short, a body that is still
/// coming in from the address that holds the most is cut, so that an address holding less goes on; an address that
/// itself holds the most waits. ASP.NET Core's limiters can neither count what a body has sent nor take room back from
/// the heaviest caller, so this is our own.
/// </summary>
sealed class BodyRoom(long capacity, TimeProvider time)
{
    readonly Lock gate = new();
    readonly Dictionary<IPAddress, Holder> holders = [];

    // The asks waiting: the lightest first, by what their address would hold with each, then the first come; in the
    // order they came; and the smallest first. With the addresses that hold a body whose cutting would give room back,
    // the one that holds the most first, they let each change look at a few asks and addresses, not at every one,
    // which a crowd of thousands of slow bodies would have every body's every array do under the lock.
    readonly SortedSet<Ask> lightestFirst = new(
        Comparer<Ask>.Create(
            static (one, other) =>
                one.Weight != other.Weight ? one.Weight.CompareTo(other.Weight) : one.Arrival.CompareTo(other.Arrival)
        )
    );
    readonly SortedSet<Ask> firstCome = new(
        Comparer<Ask>.Create(static (one, other) => one.Arrival.CompareTo(other.Arrival))
    );
    readonly SortedSet<Ask> smallestFirst = new(
        Comparer<Ask>.Create(
            static (one, other) =>
                one.Bytes != other.Bytes ? one.Bytes.CompareTo(other.Bytes) : one.Arrival.CompareTo(other.Arrival)
        )
    );
    readonly SortedSet<Holder> cuttable = new(
        Comparer<Holder>.Create(
            static (one, other) =>
                one.Held != other.Held ? other.Held.CompareTo(one.Held) : one.Order.CompareTo(other.Order)
        )
    );
    readonly long capacity = capacity;
    long free = capacity;
    long holdersMade;

    // Held by bodies that have been cut and are letting go.
    long coming;
    long arrivals;

    /// <summary>The room that bodies hold now.</summary>
    public long Held
    {
        get
        {
            lock (gate)
                return capacity - free;
        }
    }

    /// <summary>A body of the address that holds nothing yet; disposing it gives back all that it took.</summary>
    public Body Open(IPAddress address)
    {
        lock (gate)
        {
            if (!holders.TryGetValue(address, out var holder))
                holders[address] = holder = new(address, holdersMade++);
            var body = new Body(this, holder);
            holder.Bodies.Add(body);
            return body;
        }
    }

    /// <summary>Takes more room for the body, waiting for it at most the patience.</summary>
    /// <exception cref="TimeoutException">No room came within the patience.</exception>
    /// <exception cref="OperationCanceledException">The body was cut for a lighter address, or its caller left.</exception>
    async Task TakeAsync(Body body, long bytes, TimeSpan patience, CancellationToken aborted)
    {
        Ask ask;
        List<Body> cut;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(body.Done, body);
            if (body.Cutting)
                throw new OperationCanceledException(body.Cut.Token);
            ask = new(body, bytes, arrivals++);
            AddAsk(ask);
            cut = Serve();
        }
        CutAll(cut);
        try
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(aborted, body.Cut.Token);
            await ask.Granted.Task.WaitAsync(patience, time, both.Token);
        }
        catch
        {
            lock (gate)
                if (!RemoveAsk(ask) && ask.Granted.Task.IsCompletedSuccessfully)
                    // Granted as it gave up: the body keeps the room until it is disposed.
                    return;
            throw;
        }
    }

    // Grants the asks of the lightest addresses first, cutting bodies of heavier ones for them when the room is short.
    List<Body> Serve()
    {
        List<Body> cut = [];
        while (lightestFirst.Min is { } ask)
        {
            var holder = ask.Body.Holder;
            while (free + coming < ask.Bytes && Heaviest(above: holder.Held + ask.Bytes) is { } victim)
                Cut(victim.Bodies.Where(body => body.IsCuttable).MaxBy(body => body.Held)!);
            if (free < ask.Bytes && !FromRoomLetGo(ask))
            {
                // Room that no heavier address can give back goes to whoever it fits meanwhile.
                if (coming == 0)
                    GrantWhatFits();
                break;
            }
            Grant(ask);
        }
        return cut;

        void Cut(Body body)
        {
            Unorder(body.Holder);
            body.Cutting = true;
            coming += body.Held;
            DropAsksOf(body);
            Reorder(body.Holder);
            cut.Add(body);
        }
    }

    // The first array of an address that holds no room yet (a login, a web call, an everyday upload) is taken from the
    // room that bodies cut are letting go, rather than wait for them to end: a cut body lets go only once its request
    // has run on, which under a crowd waits behind thousands of others' work. What bodies hold then passes the
    // capacity by no more than what is being let go, and by an eighth of the capacity at most, however many fresh
    // addresses ask at once.
    bool FromRoomLetGo(Ask ask) =>
        ask.Body.Holder.Held == 0 && free + coming >= ask.Bytes && free - ask.Bytes >= -capacity / 8;

    // In the order they came, as long as the smallest fits at all.
    void GrantWhatFits()
    {
        if (smallestFirst.Min is not { } smallest || smallest.Bytes > free)
            return;
        foreach (var ask in firstCome.Where(ask => ask.Bytes <= free).ToList())
            if (ask.Bytes <= free)
                Grant(ask);
    }

    void Grant(Ask ask)
    {
        var holder = ask.Body.Holder;
        Unorder(holder);
        RemoveAsk(ask);
        free -= ask.Bytes;
        holder.Held += ask.Bytes;
        ask.Body.Held += ask.Bytes;
        Reorder(holder);
        ask.Granted.TrySetResult();
    }

    Holder? Heaviest(long above) => cuttable.Min is { } heaviest && heaviest.Held > above ? heaviest : null;

    void AddAsk(Ask ask)
    {
        ask.Body.Holder.Asks.Add(ask);
        lightestFirst.Add(ask);
        firstCome.Add(ask);
        smallestFirst.Add(ask);
    }

    // False when it was granted or dropped already.
    bool RemoveAsk(Ask ask)
    {
        if (!firstCome.Remove(ask))
            return false;
        ask.Body.Holder.Asks.Remove(ask);
        lightestFirst.Remove(ask);
        smallestFirst.Remove(ask);
        return true;
    }

    void DropAsksOf(Body body)
    {
        foreach (var ask in body.Holder.Asks.Where(ask => ask.Body == body).ToList())
            RemoveAsk(ask);
    }

    // What the holder holds orders its asks and its place among the addresses to cut from: it leaves both orders
    // before any change of what it holds, or of whether a body of its may be cut, and comes back after.
    void Unorder(Holder holder)
    {
        foreach (var ask in holder.Asks)
            lightestFirst.Remove(ask);
        cuttable.Remove(holder);
    }

    void Reorder(Holder holder)
    {
        foreach (var ask in holder.Asks)
            lightestFirst.Add(ask);
        if (holder.Bodies.Any(body => body.IsCuttable))
            cuttable.Add(holder);
    }

    static void CutAll(List<Body> bodies)
    {
        foreach (var body in bodies)
            body.Cut.Cancel();
    }

    void Release(Body body)
    {
        List<Body> cut;
        lock (gate)
        {
            if (body.Done)
                return;
            var holder = body.Holder;
            Unorder(holder);
            body.Done = true;
            DropAsksOf(body);
            free += body.Held;
            if (body.Cutting)
                coming -= body.Held;
            holder.Held -= body.Held;
            holder.Bodies.Remove(body);
            if (holder.Bodies.Count == 0)
                holders.Remove(holder.Address);
            Reorder(holder);
            cut = Serve();
        }
        CutAll(cut);
    }

    /// <param name="order">When it came, among the addresses holding bodies: of two that hold as much, the first is cut first.</param>
    internal sealed class Holder(IPAddress address, long order)
    {
        public IPAddress Address { get; } = address;
        public long Order { get; } = order;
        public long Held;
        public readonly List<Body> Bodies = [];
        public readonly List<Ask> Asks = [];
    }

    /// <summary>The room of one request's body.</summary>
    public sealed class Body : IDisposable
    {
        readonly BodyRoom room;

        internal Body(BodyRoom room, Holder holder)
        {
            this.room = room;
            Holder = holder;
        }

        internal Holder Holder { get; }
        internal long Held;
        internal bool Done;
        internal bool Cutting;

        internal bool IsComing { get; private set; } = true;

        /// <summary>Whether cutting it would give room back: its bytes are still coming in, into room of its own.</summary>
        internal bool IsCuttable => IsComing && !Cutting && Held > 0;

        /// <summary>Cancelled when the body is cut to make room for a lighter address.</summary>
        public CancellationTokenSource Cut { get; } = new();

        public bool WasCut
        {
            get
            {
                lock (room.gate)
                    return Cutting;
            }
        }

        public Task TakeAsync(long bytes, TimeSpan patience, CancellationToken aborted) =>
            room.TakeAsync(this, bytes, patience, aborted);

        /// <summary>The whole body is in; from now on it is answered, never cut.</summary>
        public void Arrived()
        {
            lock (room.gate)
            {
                room.Unorder(Holder);
                IsComing = false;
                room.Reorder(Holder);
            }
        }

        // The cut's source is not disposed: a cut may still be on its way when the body ends by itself.
        public void Dispose() => room.Release(this);
    }

    internal sealed class Ask(Body body, long bytes, long arrival)
    {
        public Body Body { get; } = body;
        public long Bytes { get; } = bytes;
        public long Arrival { get; } = arrival;
        public TaskCompletionSource Granted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>What its address would hold with it.</summary>
        public long Weight => Body.Holder.Held + Bytes;
    }
}

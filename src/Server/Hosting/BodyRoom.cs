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
    readonly List<Ask> asks = [];
    readonly long capacity = capacity;
    long free = capacity;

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
                holders[address] = holder = new(address);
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
            asks.Add(ask);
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
                if (!asks.Remove(ask) && ask.Granted.Task.IsCompletedSuccessfully)
                    // Granted as it gave up: the body keeps the room until it is disposed.
                    return;
            throw;
        }
    }

    // Grants the asks of the lightest addresses first, cutting bodies of heavier ones for them when the room is short.
    // Each step looks at every ask once, without sorting: the asks are the bodies coming in, a few an address, and a
    // body asks again only as it doubles, so this runs under the lock on every change.
    List<Body> Serve()
    {
        List<Body> cut = [];
        while (Lightest() is { } ask)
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
            body.Cutting = true;
            coming += body.Held;
            DropAsksOf(body);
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

    Ask? Lightest()
    {
        Ask? lightest = null;
        foreach (var ask in asks)
            if (
                lightest is null
                || ask.Weight < lightest.Weight
                || (ask.Weight == lightest.Weight && ask.Arrival < lightest.Arrival)
            )
                lightest = ask;
        return lightest;
    }

    void GrantWhatFits()
    {
        foreach (var ask in asks.Where(ask => ask.Bytes <= free).ToList())
            if (ask.Bytes <= free)
                Grant(ask);
    }

    void Grant(Ask ask)
    {
        free -= ask.Bytes;
        ask.Body.Holder.Held += ask.Bytes;
        ask.Body.Held += ask.Bytes;
        asks.Remove(ask);
        ask.Granted.TrySetResult();
    }

    Holder? Heaviest(long above) =>
        holders
            .Values.Where(holder => holder.Held > above && holder.Bodies.Any(body => body.IsCuttable))
            .MaxBy(holder => holder.Held);

    void DropAsksOf(Body body) => asks.RemoveAll(ask => ask.Body == body);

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
            body.Done = true;
            DropAsksOf(body);
            free += body.Held;
            if (body.Cutting)
                coming -= body.Held;
            body.Holder.Held -= body.Held;
            body.Holder.Bodies.Remove(body);
            if (body.Holder.Bodies.Count == 0)
                holders.Remove(body.Holder.Address);
            cut = Serve();
        }
        CutAll(cut);
    }

    internal sealed class Holder(IPAddress address)
    {
        public IPAddress Address { get; } = address;
        public long Held;
        public readonly List<Body> Bodies = [];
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
                IsComing = false;
        }

        // The cut's source is not disposed: a cut may still be on its way when the body ends by itself.
        public void Dispose() => room.Release(this);
    }

    sealed class Ask(Body body, long bytes, long arrival)
    {
        public Body Body { get; } = body;
        public long Bytes { get; } = bytes;
        public long Arrival { get; } = arrival;
        public TaskCompletionSource Granted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>What its address would hold with it.</summary>
        public long Weight => Body.Holder.Held + Bytes;
    }
}

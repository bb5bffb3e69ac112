using System.Collections.Concurrent;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>
/// Knows every open connection, from before its TLS handshake, and which are between requests; once so many are open
/// that new callers would soon be turned away, it closes some of the addresses that hold the most. A connection that
/// waits, or sends its request as slowly as it may, costs its caller nothing to keep, so without this a few addresses
/// could hold every place.
/// </summary>
/// <remarks>
/// Kestrel can only cap the connections and close them on their own timeouts; the fair share needs to know who holds
/// what, so it is kept here. They go from the address whose connections weigh the most at that moment (its busy
/// connections and handshakes counted, one that never sent a request twice), and of an address's those that never sent
/// a request first, then the longest waiting, then those serving a request, which are cut, though never an address's
/// last. So an address that holds only a few always keeps them while a crowd holds more, whatever the crowd's are doing.
/// Before all others go those that never sent a request of the addresses that hold their share or more, so that
/// thousands of addresses each holding a handshake or a silent connection lose those before a device its served ones.
/// Then those quiet for <see cref="ServerLimits.QuietConnection"/> of the addresses beyond their share go, weighed
/// so too: a crowd of thousands of addresses, each with one connection served once and left idle, loses those before
/// a device loses the two that it is using. Once every place is taken, a newcomer whose address holds less than its
/// share takes the place of one of the heaviest address's connections, cut for it, and where none is heavier, of the
/// one that has gone longest without a TLS hello; one asked to close that is still open after
/// <see cref="ServerLimits.ClosingGracePeriod"/> is cut. The others' connections go before those of the
/// server's own players, as long as they hold more than a quarter of all, and then a player's newcomer at a full door
/// takes the place of one of theirs whatever it holds; so a crowd of players cannot take the last of the others'
/// connections either.
/// </remarks>
sealed partial class IdleConnections : IDisposable
{
    readonly ServerLimits limits;
    readonly TimeProvider time;
    readonly Func<IPAddress, bool> isPlayer;
    readonly ConcurrentDictionary<string, Tracked> open = new();

    // The connections of each address that are open and not asked to close, and what they weigh: for a newcomer's
    // share at a full door and once some go, and for the weighing of which go.
    readonly ConcurrentDictionary<IPAddress, Holding> holdings = new();

    // The addresses that hold one or more, counted as their counts rise from none and fall to none: the dictionary's
    // own count takes every one of its locks, and a crowd knocks thousands of times a second.
    int addresses;

    // When a full door last found no connection to close for a newcomer: of the others, of a player within its share,
    // and of a player beyond it, so that neither a crowd of players nor one of the others keeps the owner out. Whether
    // it ever did is kept apart, as any timestamp may be the clock's, 0 too.
    readonly long[] noRoomSince = new long[3];
    readonly bool[] noRoomFound = new bool[3];
    static readonly TimeSpan NoRoomPause = TimeSpan.FromMilliseconds(100);
    readonly Lock closing = new();

    // The newcomers within their share that wait for another's weighing: a few at most, and briefly.
    int waitingToWeigh;
    const int MostWaitingToWeigh = 4;

    /// <summary>
    /// How long a newcomer within its share waits for another's weighing at most, in real time, as a lock is waited
    /// for: a weighing takes well under a millisecond, and a thread that waits longer is one the pool lacks.
    /// </summary>
    internal TimeSpan WeighingWait { get; init; } = TimeSpan.FromMilliseconds(50);

    // The connections in the order they opened, for the one silent longest; those that have spoken or gone leave it
    // as they come to its front, and all of them when they outnumber the open ones well.
    readonly Queue<Tracked> unheard = new();
    readonly Lock hearing = new();

    // The addresses whose connection was cut for its silence lately, in the order cut, and when each was last: their
    // newcomers take no silent connection's place for a while. A crowd that never speaks then takes its places back at
    // a full door no faster than its addresses are many, each place a connection that Kestrel sets up and waits on;
    // turned away, each of its knocks costs only an accept. Bounded: once four times as many are kept as the door has
    // places, the oldest are forgotten before their time.
    readonly Queue<(IPAddress Address, long At)> silencedInOrder = new();
    readonly Dictionary<IPAddress, long> silenced = [];
    static readonly TimeSpan SilencedFor = TimeSpan.FromSeconds(30);
    long moments;
    long opened;

    // Connections open and not yet asked to close. Those asked are on their way out, and counting them would make
    // every newcomer close as many again.
    int staying;

    readonly FloodTrim trim;

    /// <param name="isPlayer">Whether an address is one of the server's own players; none is, when not given.</param>
    public IdleConnections(ServerLimits limits, TimeProvider time, Func<IPAddress, bool>? isPlayer = null)
    {
        this.limits = limits;
        this.time = time;
        this.isPlayer = isPlayer ?? (static _ => false);
        trim = new(time, limits, () => Volatile.Read(ref staying), FloodConnections(limits));
    }

    /// <summary>A flood, for the memory that it leaves: far more connections than a household's devices open.</summary>
    static int FloodConnections(ServerLimits limits) => Math.Max(1, limits.IdleClosingConnections / 24);

    /// <summary>
    /// Counts the connection from its start, before its TLS handshake, until disposed; it holds
    /// <paramref name="place"/>, its place among all connections, until then or until a newcomer takes it.
    /// </summary>
    /// <summary>The connections counted so far, all told.</summary>
    internal long Opened => Interlocked.Read(ref opened);

    public Tracked Open(ConnectionContext connection, IPAddress address, RateLimitLease place)
    {
        Interlocked.Increment(ref opened);
        var tracked = new Tracked(this, connection, address, Interlocked.Increment(ref moments), place);
        Hold(tracked);
        open[connection.ConnectionId] = tracked;
        lock (hearing)
        {
            unheard.Enqueue(tracked);
            ForgetHeard();
        }
        var count = Interlocked.Increment(ref staying);
        trim.Opened(count);
        if (count > limits.IdleClosingConnections)
            Shed(tracked);
        return tracked;
    }

    public void Dispose() => trim.Dispose();

    // What stays open once some have gone: room for a burst of new callers before they go again.
    int Room => limits.IdleClosingConnections - Math.Max(1, limits.IdleClosingConnections / 8);

    /// <summary>
    /// Whether a newcomer of the address is turned away before its TLS handshake: the server has as many open as it
    /// keeps before some go, and the address, not one of the server's own players, holds its share of those that stay
    /// or more, weighed: a connection that has been served counts half of one that never sent a request. Its newcomer would only make the server close another of those that never sent a request, of the
    /// addresses that hold so much, and a crowd that opens its connections again as soon as they close would have each
    /// of them cost an accept, a place, a wait for its handshake's turn and its cancelling, thousands of times a second,
    /// ahead of a device's connection in the same queues. Turned away here, one costs only its accept.
    /// </summary>
    public bool TurnsAway(IPAddress address)
    {
        if (Volatile.Read(ref staying) < limits.IdleClosingConnections)
            return false;
        var weight = WeightOf(address);
        return weight > 0 && weight * (long)Addresses >= Weight(served: false) * (long)Room && !isPlayer(address);
    }

    /// <summary>Hears of a connection closed for abuse elsewhere, for the memory that it leaves.</summary>
    public void Abused() => trim.Abused();

    /// <summary>Marks the connection's TLS handshake done, which lets its address begin another.</summary>
    public void Handshaken(ConnectionContext connection)
    {
        if (open.TryGetValue(connection.ConnectionId, out var tracked))
            tracked.Handshaken();
    }

    public async Task Track(HttpContext context, RequestDelegate next)
    {
        if (!open.TryGetValue(context.Connection.Id, out var tracked))
        {
            await next(context);
            return;
        }
        Interlocked.Increment(ref tracked.Busy);
        tracked.Serve();
        Volatile.Write(ref tracked.ActiveAt, time.GetTimestamp());
        try
        {
            await next(context);
        }
        finally
        {
            Volatile.Write(ref tracked.ActiveAt, time.GetTimestamp());
            Volatile.Write(ref tracked.WaitingSince, Interlocked.Increment(ref moments));
            Interlocked.Decrement(ref tracked.Busy);
            tracked.Ended(cut: context.RequestAborted.IsCancellationRequested);
        }
    }

    // One caller closes for all; the others go on, as the connections are closing already.
    void Shed(Tracked newcomer)
    {
        if (!closing.TryEnter())
            return;
        try
        {
            var target = Room;
            var excess = Volatile.Read(ref staying) - target;
            if (excess <= 0)
                return;
            // The newcomer is no candidate, and weighs nothing on its address's own connections either. Nor is an
            // address's only connection while it has not been silent for long: it goes once it has been, or gives its
            // place to a newcomer at the full door then. Closed younger, the silent connections of a crowd of
            // addresses, one each, come back as fast as they go, none is ever silent long enough for a newcomer to
            // take its place, and every newcomer, no heavier than each address of the crowd, finds the door full.
            // Which are so is told once, before any goes: an address's second, left its only one by the first that
            // goes, was counted among those that go, and sparing it would have another go for it, a player's too.
            var now = time.GetTimestamp();
            var young = new HashSet<Tracked>();
            foreach (var (_, holding) in holdings)
                if (
                    holding.Only() is { IsUnheard: true } only
                    && only != newcomer
                    && time.GetElapsedTime(only.OpenedAt, now) < limits.SilentConnection
                )
                    young.Add(only);
            excess -= young.Count;
            if (excess <= 0)
                return;
            new Weighing(this, newcomer, (tracked, _) => !young.Contains(tracked)).CloseQuietFirst(
                target,
                excess,
                static tracked =>
                {
                    if (tracked.Waiting)
                        tracked.Close();
                    else
                        tracked.Cut();
                }
            );
        }
        finally
        {
            closing.Exit();
        }
    }

    /// <summary>
    /// Once every place among all connections is taken, closes one of the connections of the address that weighs the
    /// most, at once, for a newcomer of <paramref name="address"/>, and hands over its place in
    /// <paramref name="place"/> (null when the connection had just given it back itself). False when that address
    /// holds its share or more, or no other would still weigh as much as it once it had the place. While the others
    /// hold more than a quarter of the connections, a player's newcomer takes the place of one of theirs whatever it
    /// holds, and theirs never take a player's.
    /// </summary>
    public bool MakeRoomFor(IPAddress address, out RateLimitLease? place) =>
        MakeRoomByWeight(address, out place) || TakeSilentPlace(address, out place);

    bool MakeRoomByWeight(IPAddress address, out RateLimitLease? place)
    {
        place = null;
        // Most who knock at a full door are the crowd's own, which hold their share already: they are told so at
        // once, without weighing every connection. A player is weighed, as the others may hold more than their share;
        // but one that holds more than a household is one of the others, as it is in the weighing.
        var player = IsHouseholdPlayer(address);
        var addresses = Addresses;
        var withinShare = addresses != 0 && (HeldBy(address) + 1L) * addresses < Volatile.Read(ref staying);
        var kind =
            !player ? 0
            : withinShare ? 1
            : 2;
        if ((!player && !withinShare) || Paused(kind))
            return false;
        if (!EnterWeighing(withinShare))
            return false;
        try
        {
            if (Paused(kind))
                return false;
            var weighing = new Weighing(this);
            var othersHoldTheirShare = weighing.OthersBeyondTheirShare > 0;
            var closed = false;
            if (withinShare || othersHoldTheirShare)
            {
                // A newcomer never sent a request.
                var newcomer = WeightOf(address) + Weight(served: false);
                RateLimitLease? given = null;
                weighing.CloseQuietFirst(
                    limits.MaxConnections,
                    1,
                    tracked =>
                    {
                        given = tracked.GiveUpPlace();
                        tracked.Cut();
                        closed = true;
                    },
                    (tracked, weight) =>
                        weighing.IsPlayer(tracked.Address) == player || !othersHoldTheirShare
                            ? weight - Weight(tracked) >= newcomer
                            : player
                );
                place = given;
            }
            if (!closed)
            {
                Volatile.Write(ref noRoomSince[kind], time.GetTimestamp());
                Volatile.Write(ref noRoomFound[kind], true);
            }
            return closed;
        }
        finally
        {
            closing.Exit();
        }
    }

    // One newcomer weighs them at a time. A weighing reads what the addresses hold, and is short, so a few newcomers
    // within their share wait for it, briefly, rather than being turned away for it; one beyond its share, or any
    // more, finds no room by weight, and may still take a silent connection's place. A crowd that knocks thousands of
    // times a second would otherwise have every thread of the pool wait here, and the server would take no
    // connection, a device's none either.
    bool EnterWeighing(bool withinShare)
    {
        if (closing.TryEnter())
            return true;
        if (!withinShare)
            return false;
        try
        {
            return Interlocked.Increment(ref waitingToWeigh) <= MostWaitingToWeigh && closing.TryEnter(WeighingWait);
        }
        finally
        {
            Interlocked.Decrement(ref waitingToWeigh);
        }
    }

    /// <summary>
    /// Cuts, for a newcomer of <paramref name="address"/> at a full door, the connection that has gone longest without
    /// a whole TLS hello, once that is <see cref="ServerLimits.SilentConnection"/>, and hands over its place; only when
    /// its address holds at least as many that never sent a request as the newcomer's would (a player's newcomer takes
    /// one of the others' whatever they hold), and is no player unless the newcomer's is, and the
    /// newcomer's address had no connection cut so lately. Where every address holds a connection that sends nothing,
    /// none outweighs a device's newcomer, which would be turned away at every knock; a device's hello comes within
    /// moments, also when a lost segment is sent again, so its connection is not the one cut.
    /// </summary>
    bool TakeSilentPlace(IPAddress address, out RateLimitLease? place)
    {
        place = null;
        var (holds, player, now) = (Unserved(address) + 1, IsHouseholdPlayer(address), time.GetTimestamp());
        lock (hearing)
        {
            // The oldest cut are forgotten first, also before their time once as many are kept as the bound.
            while (
                silencedInOrder.TryPeek(out var first)
                && (time.GetElapsedTime(first.At, now) >= SilencedFor || silencedInOrder.Count >= MostSilenced)
            )
            {
                silencedInOrder.Dequeue();
                if (silenced.GetValueOrDefault(first.Address) == first.At)
                    silenced.Remove(first.Address);
            }
            if (silenced.ContainsKey(address))
                return false;
            // The one at the front may be closing meanwhile, for the server's own closing goes from the oldest too; a
            // player's, which a stranger may not take, goes to the back, a few at a time.
            for (var passed = 0; ; )
            {
                ForgetHeard();
                if (!unheard.TryPeek(out var oldest))
                    return false;
                // A player's newcomer need not wait for one of the others' to have been silent long: while a crowd
                // fills the door, each of its connections is young, and the player would find no place at all. A
                // young one of a player's it passes over, as a stranger passes over any of a player's: a crowd of
                // household-sized players' addresses would otherwise keep it from the others' young ones behind.
                var (young, households) = (
                    time.GetElapsedTime(oldest.OpenedAt, now) < limits.SilentConnection,
                    IsHouseholdPlayer(oldest.Address)
                );
                if (young && !player)
                    return false;
                if (households && (young || !player))
                {
                    if (++passed > PlayersPassed)
                        return false;
                    unheard.Enqueue(unheard.Dequeue());
                    continue;
                }
                // A player's newcomer takes one of the others' places whatever its address holds, as it does by
                // weight: a second device's knock while the first's handshake goes on would otherwise find none.
                if ((!player || households) && Unserved(oldest.Address) < holds)
                {
                    if (oldest.IsUnheard)
                        return false;
                    continue;
                }
                unheard.Dequeue();
                silenced[oldest.Address] = now;
                silencedInOrder.Enqueue((oldest.Address, now));
                place = oldest.GiveUpPlace();
                oldest.Cut();
                return true;
            }
        }
    }

    // The connections of the address that never sent a request, each weighing one more than one served: what a silent
    // one's place is weighed by. Those served are no connections that send nothing, and a device whose last one the
    // server has not yet seen close, or that keeps one open between calls, is not kept out for it while every other
    // address holds a silent one.
    int Unserved(IPAddress address) =>
        holdings.TryGetValue(address, out var holding) ? Math.Max(0, holding.Weight - holding.Count) : 0;

    // How many silent connections of players a stranger's newcomer passes over at most.
    const int PlayersPassed = 8;

    int MostSilenced => 4 * limits.MaxConnections;

    // Takes from the front those that have spoken or gone, and every such one once they are most of the queue: a
    // connection that stays silent at the front would otherwise keep all that came after it.
    void ForgetHeard()
    {
        while (unheard.TryPeek(out var oldest) && !oldest.IsUnheard)
            unheard.Dequeue();
        if (unheard.Count <= 2 * Volatile.Read(ref staying) + 64)
            return;
        var still = unheard.Where(tracked => tracked.IsUnheard).ToList();
        unheard.Clear();
        still.ForEach(unheard.Enqueue);
    }

    // Whether a full door lately found no room for a newcomer of the kind: weighing all again for each of a crowd that
    // knocks would cost the server more than the crowd.
    bool Paused(int kind) =>
        Volatile.Read(ref noRoomFound[kind]) && time.GetElapsedTime(Volatile.Read(ref noRoomSince[kind])) < NoRoomPause;

    int Addresses => Volatile.Read(ref addresses);

    /// <summary>What the address's connections weigh now, none when it holds none.</summary>
    int WeightOf(IPAddress address) => holdings.TryGetValue(address, out var holding) ? holding.Weight : 0;

    // A player's address that holds no more than a household's devices do. One that holds more, as a crowd that floods
    // from the addresses of accounts of its own does, stands with the others at the silent places too, as it does in
    // the weighing: its silent connections, at the front of those silent longest, would keep every stranger's newcomer
    // out, and its newcomers would take the others' young places as a player's.
    bool IsHouseholdPlayer(IPAddress address) => WeightOf(address) <= PlayersWeightAtMost && isPlayer(address);

    int HeldBy(IPAddress address) => holdings.TryGetValue(address, out var holding) ? holding.Count : 0;

    // Counted before others can find it to close, which takes it from its address's holding. A holding that has lost
    // its last connection meanwhile is on its way out of the addresses, and the connection starts another.
    void Hold(Tracked tracked)
    {
        for (; ; )
        {
            var holding = holdings.GetOrAdd(tracked.Address, static address => new(address));
            var count = holding.Add(tracked);
            if (count == 1)
                Interlocked.Increment(ref addresses);
            if (count > 0)
                return;
            holdings.TryRemove(new(tracked.Address, holding));
        }
    }

    void Leave(Tracked tracked)
    {
        if (holdings.TryGetValue(tracked.Address, out var holding) && holding.Remove(tracked))
        {
            holdings.TryRemove(new(tracked.Address, holding));
            Interlocked.Decrement(ref addresses);
        }
    }

    void Serve(Tracked tracked)
    {
        if (holdings.TryGetValue(tracked.Address, out var holding))
            holding.Serve(tracked);
        else
            tracked.Served = true;
    }

    internal sealed class Tracked(
        IdleConnections owner,
        ConnectionContext connection,
        IPAddress address,
        long openedAt,
        RateLimitLease place
    ) : IDisposable
    {
        public int Busy;
        public long WaitingSince = openedAt;

        /// <summary>The moment it opened, in the order of the moments that its waits count from.</summary>
        public long OpenedMoment { get; } = openedAt;

        /// <summary>When it was opened, its handshake done, or a request on it begun or answered, the latest.</summary>
        public long ActiveAt = owner.time.GetTimestamp();

        public long OpenedAt { get; } = owner.time.GetTimestamp();

        int heard;
        int closing;
        RateLimitLease? place = place;
        ITimer? lingering;
        int disposed;

        // Requests cut off by the caller beyond those it let be answered.
        int cutAhead;

        // The handshake begun, held until it is done, and the server's work on it, held while the server works.
        readonly HeldLease begun = new();
        readonly HeldLease work = new();

        public IPAddress Address { get; } = address;

        /// <summary>Whether a request has come on this connection; set by its address's holding.</summary>
        public bool Served { get; set; }

        /// <summary>Marks a request come on it, which makes it weigh less.</summary>
        public void Serve()
        {
            if (!Served)
                owner.Serve(this);
        }

        /// <summary>Whether its TLS handshake is done, so that HTTP runs on it.</summary>
        public bool IsHandshaken { get; private set; }

        public bool Closing => Volatile.Read(ref closing) != 0;

        /// <summary>Open, and without a whole TLS hello yet.</summary>
        public bool IsUnheard => !Closing && Volatile.Read(ref heard) == 0;

        /// <summary>Marks the connection's TLS hello wholly come.</summary>
        public void Heard() => Volatile.Write(ref heard, 1);

        /// <summary>Neither closing nor serving a request.</summary>
        public bool Waiting => !Closing && Volatile.Read(ref Busy) == 0;

        // A request that has just begun is still answered: the connection closes after it. Before HTTP runs on it,
        // nothing would see the request to close, so the handshake is cut. One that is still open when the grace has
        // passed, and serves no request, is cut: its place was counted free when it was asked.
        public void Close()
        {
            if (!StartClosing())
                return;
            if (IsHandshaken && connection.Features.Get<IConnectionLifetimeNotificationFeature>() is { } lifetime)
            {
                Linger();
                lifetime.RequestClose();
            }
            else
                connection.Abort();
        }

        /// <summary>Closes the connection at once, whatever it is doing.</summary>
        public void Cut()
        {
            StartClosing();
            connection.Abort(new ConnectionAbortedException("The server needed the connection's place."));
        }

        /// <summary>The connection's place among all connections, for a newcomer; null once given back.</summary>
        public RateLimitLease? GiveUpPlace() => Interlocked.Exchange(ref place, null);

        void Linger()
        {
            var timer = owner.time.CreateTimer(
                static tracked => ((Tracked)tracked!).Lingered(),
                this,
                owner.limits.ClosingGracePeriod,
                Timeout.InfiniteTimeSpan
            );
            Interlocked.Exchange(ref lingering, timer)?.Dispose();
            if (Volatile.Read(ref disposed) != 0)
                Interlocked.Exchange(ref lingering, null)?.Dispose();
        }

        // A request still being served has its own limits of pace and time; the connection goes after it.
        void Lingered()
        {
            if (Volatile.Read(ref disposed) != 0)
                return;
            if (Volatile.Read(ref Busy) > 0)
                Linger();
            else
                connection.Abort(new ConnectionAbortedException("The connection did not close when asked."));
        }

        bool StartClosing()
        {
            if (Interlocked.Exchange(ref closing, 1) != 0)
                return false;
            Interlocked.Decrement(ref owner.staying);
            owner.Leave(this);
            return true;
        }

        /// <summary>
        /// Hears of a request's end, cut off by the caller or not; a connection that cuts off too many more than it
        /// lets be answered is closed at once, whatever else it has in flight, as a caller who goes on so would only
        /// cut those off too.
        /// </summary>
        public void Ended(bool cut)
        {
            if (!cut)
            {
                int seen;
                while ((seen = Volatile.Read(ref cutAhead)) > 0)
                    if (Interlocked.CompareExchange(ref cutAhead, seen - 1, seen) == seen)
                        return;
                return;
            }
            if (Interlocked.Increment(ref cutAhead) <= owner.limits.MaxCutRequestsPerConnection)
                return;
            if (StartClosing())
                owner.trim.Abused();
            connection.Abort(new ConnectionAbortedException("The caller cut off too many requests."));
        }

        /// <summary>
        /// Waits for the address's turn to begin a handshake, which the connection holds until <see cref="Handshaken"/>
        /// or its end; false when it ended first or too many wait.
        /// </summary>
        public ValueTask<bool> AwaitHandshakeAsync(ValueTask<RateLimitLease> turn) => begun.AwaitAsync(turn);

        /// <summary>
        /// Waits for a turn of the server's handshake work, held until <see cref="EndWork"/>, the handshake's end or
        /// the connection's; false when it ended first or too many wait.
        /// </summary>
        public ValueTask<bool> AwaitWorkAsync(ValueTask<RateLimitLease> turn) => work.AwaitAsync(turn);

        public void EndWork() => work.Release();

        public void Handshaken()
        {
            IsHandshaken = true;
            Volatile.Write(ref ActiveAt, owner.time.GetTimestamp());
            work.Release();
            begun.Release();
        }

        public void Dispose()
        {
            Volatile.Write(ref disposed, 1);
            Interlocked.Exchange(ref lingering, null)?.Dispose();
            work.Close();
            begun.Close();
            if (owner.open.TryRemove(new(connection.ConnectionId, this)) && Interlocked.Exchange(ref closing, 1) == 0)
            {
                Interlocked.Decrement(ref owner.staying);
                owner.Leave(this);
            }
            GiveUpPlace()?.Dispose();
        }
    }

    /// <summary>
    /// A lease that a connection holds until it gives it back or its socket closes, whichever comes first; one that
    /// comes after the socket has closed, and the connection given back what it held, goes back at once.
    /// </summary>
    sealed class HeldLease
    {
        RateLimitLease? lease;
        int closed;

        public async ValueTask<bool> AwaitAsync(ValueTask<RateLimitLease> turn)
        {
            RateLimitLease taken;
            try
            {
                taken = await turn;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            Interlocked.Exchange(ref lease, taken)?.Dispose();
            if (Volatile.Read(ref closed) != 0)
            {
                Release();
                return false;
            }
            return taken.IsAcquired;
        }

        public void Release() => Interlocked.Exchange(ref lease, null)?.Dispose();

        public void Close()
        {
            Volatile.Write(ref closed, 1);
            Release();
        }
    }
}

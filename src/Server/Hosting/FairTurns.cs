using System.Collections.Concurrent;
using System.Net;
using System.Runtime.ExceptionServices;
using System.Threading.RateLimiting;

namespace Tarnby.Server;

/// <summary>
/// A few turns at something scarce, shared out by address. ASP.NET Core's limiters queue everyone in one line, first
/// come first served, so an address that keeps hundreds waiting makes every other caller wait behind all of them. Here
/// a turn that frees goes to the waiting caller whose address holds, waits for and has lately had, been refused or
/// given up waiting for the fewest, the oldest of those first, and a full queue turns away a caller of the address
/// that weighs the most, with the turns that it made use of or without them, not the newcomer's. An address's only
/// caller, refused or giving up while the address holds no turn, weighs on it only as a turn made use of. Turns may
/// also be bounded by a rate over all addresses together.
/// </summary>
/// <remarks>
/// The server's own players come first: an address that some account was entered from or played from, which a crowd
/// cannot become without proving codes or passwords or playing a game of its own, is served before any other that
/// waits, and a full queue turns away the others' callers for it. Yet a crowd may make accounts of its own, so the others keep a share: every
/// <see cref="PlayersPerOthersTurn"/> turns given to players while others wait, the next goes to the lightest of the
/// others, and of a full queue the players shed theirs only while the others hold more than a quarter, and the
/// others shed a player's, weighed as ever, while they hold less. Among players, and among the others, the weights
/// decide.
/// </remarks>
partial class FairTurns<TKey> : PartitionedRateLimiter<TKey>
    where TKey : notnull
{
    /// <summary>How a kind of turn is shared out.</summary>
    /// <param name="Turns">Turns in use at once, of all addresses together.</param>
    /// <param name="TurnsPerAddress">Turns in use at once by one address; its further callers wait.</param>
    /// <param name="QueuedPerAddress">Callers of one address that may wait; the ones beyond are refused at once.</param>
    /// <param name="Queued">Callers of all addresses that may wait.</param>
    /// <param name="Memory">
    /// How long a turn, a caller turned away or one that gave up waiting still weighs on its address, halving in this
    /// time, so that an address that takes turn after turn, or asks for more than it may wait for, goes behind one that
    /// asks for its first; zero for not at all.
    /// </param>
    /// <param name="PerSecond">Turns that may begin in a second, of all addresses together; null for no bound.</param>
    /// <param name="Used">
    /// What a turn that its caller made use of (see <see cref="MarkUsed"/>) still weighs, of a whole one, so that an
    /// address that uses what it gets goes before one that lets its turns come to nothing. A full queue also weighs
    /// the addresses without it, so that a device that uses each turn it takes, as one that connects again for each
    /// call does, is not turned away from it for a crowd of fresh addresses, each with its one caller, whose turns come
    /// to nothing.
    /// </param>
    /// <param name="Waiting">
    /// What a second weighs, in turns, that an address waited while all turns were in use, counted once its waiting
    /// ends and then fading as a turn had: while turns are scarce, an address that always has its next caller waiting
    /// gets few of them, however many it would take, and would otherwise weigh less than one that asks a few times a
    /// second and waits for little. Counted only once it has waited, so that the order of those waiting stays as it
    /// was; zero for not at all.
    /// </param>
    /// <param name="Wasted">
    /// How long a turn that was given and never made use of weighs, halving in this time, where that is longer than
    /// <paramref name="Memory"/>. A crowd of many addresses, each coming back only now and then, is as light as a
    /// device that uses what it gets, unless its wasted turns are remembered for as long as it takes to come back. A
    /// caller turned away or one that gave up waiting weighs for <paramref name="Memory"/> only, and only as a turn made
    /// use of when it was its address's only one: that is what befalls a device under a crowd, and it would otherwise
    /// lose its place among newcomers for many minutes. Zero for as long as the rest.
    /// </param>
    /// <param name="Alike">
    /// How much more than the lightest waiting address an address may weigh and still be served in the order that its
    /// caller came: an address that has only used a few turns lately then waits no longer than the newcomers that came
    /// after it, however many of them keep coming, nor is it shed from a full queue for one of them. Zero for the
    /// lightest always first.
    /// </param>
    /// <param name="Light">
    /// What an address may have had lately, in turns, for its lone caller to wait behind lighter ones no longer than
    /// <paramref name="LightWait"/>: then it is served in the order that it came among those alike, however light they
    /// are. An address that uses each turn that it may take, as a device that connects again for each call does, is
    /// then never kept behind newcomers for as long as they keep coming; while it waits less, one that had fewer goes
    /// first. A full queue weighs it as the lightest address that waits, so that it is not shed for a newcomer while
    /// callers as light as the newcomer's would be wait with it. Zero for no such address.
    /// </param>
    /// <param name="LightWait">How long the lone caller of a light address waits behind lighter ones at most.</param>
    /// <param name="PlayerAtMost">
    /// What a player's address may have had lately, in turns, and still go first as one of the server's own players:
    /// one that has had more, as the addresses of a crowd that made accounts of its own and floods from them soon have,
    /// waits and is shed among the others, weighed as ever, until what it had has faded. Zero for no bound.
    /// </param>
    public sealed record Shares(
        int Turns,
        int TurnsPerAddress,
        int QueuedPerAddress,
        int Queued,
        TimeSpan Memory = default,
        int? PerSecond = null,
        double Used = 1,
        double Waiting = 0,
        TimeSpan Wasted = default,
        double Alike = 0,
        double Light = 0,
        TimeSpan LightWait = default,
        double PlayerAtMost = 0
    );

    /// <summary>
    /// The addresses remembered at most; past them the lightest of those that neither wait nor hold a turn are
    /// forgotten, down to three quarters, so that no crowd of fresh addresses grows what the server keeps without
    /// bound.
    /// </summary>
    internal const int MostRemembered = 1 << 16;

    static readonly RateLimitLease Refused = new Lease(null, null);

    // The rate's tokens come in small portions often, so that a second's turns are spread over it.
    static readonly TimeSpan RatePeriod = TimeSpan.FromMilliseconds(25);

    // An address is forgotten once what it had lately weighs less than this, or than half a turn made use of: one that
    // uses every turn it gets is remembered too, so that it weighs more, the more of them it takes.
    const double Negligible = 0.05;

    // Room for so many addresses is a crowd's, never a household's: once given up, it is collected at once.
    const int CrowdsRoom = 4096;

    // Turns that the players have in a row while others wait, before the lightest of the others has one.
    internal const int PlayersPerOthersTurn = 3;

    // Past so many halvings since the epoch, the weights are brought to a new one before they grow out of range.
    const double LongestGrowth = 256;

    readonly Shares shares;
    readonly TimeSpan wasted;
    readonly Func<TKey, bool> isPlayer;
    readonly double negligible;
    readonly TimeProvider time;
    readonly TokenBucketRateLimiter? rate;
    readonly ITimer? wake;
    readonly ITimer? fading;
    readonly Lock gate = new();
    readonly Dictionary<TKey, Caller> callers = [];

    // What callers asked while another held the gate, done by whoever holds it next, in the order asked. A crowd keeps
    // the gate busy with thousands of asks a second; were each asker to wait for the gate, the thread pool's threads
    // would all be waiting here, and every other caller's work, a device's accept and handshake among it, with them.
    readonly ConcurrentQueue<Action> asked = new();

    // The addresses with callers waiting, the only ones that a free turn or a full queue looks at.
    readonly HashSet<Caller> queued = [];

    // What the heaviest of the players' waiting addresses, and of the others', weighs at most in a full queue's
    // shedding: made exact by each look at them all, and raised whenever one that waits weighs more. Weights only fade
    // otherwise, so a newcomer to a full queue that outweighs both is turned away without a look, which a crowd that
    // keeps the queue full would have it take for each of thousands of callers a second, all in the one lock.
    SheddingBound playersAtMost;
    SheddingBound othersAtMost;

    // The turns that an address had lately are kept as what they would weigh at the epoch, each doubled for every
    // memory that it came after it, so that comparing addresses takes one power for all of them, not one each.
    long epoch;
    int inUse;
    int waiting;

    // The callers waiting of addresses that are not players, by which a full queue knows whose caller it may shed.
    int othersWaiting;
    int playersInARow;
    long arrivals;
    long callersMade;
    int eventsSinceSweep;
    int sweepAfter = 64;

    // Set when a crowd's room was given up, which an idle server would never collect; the fading's timer collects it.
    int roomGiven;
    bool disposed;

    // While the rate has no token, newcomers queue too, so that the next token goes to the lightest waiter.
    bool starved;

    /// <param name="isPlayer">Whether an address is one of the server's own players; none is, when not given.</param>
    public FairTurns(Shares shares, TimeProvider time, Func<TKey, bool>? isPlayer = null)
    {
        this.shares = shares;
        wasted = shares.Wasted > shares.Memory ? shares.Wasted : shares.Memory;
        this.time = time;
        this.isPlayer = isPlayer ?? (static _ => false);
        negligible = Math.Min(Negligible, shares.Used / 2);
        ordered = Orders(shares);
        epoch = time.GetTimestamp();
        // What a crowd's addresses had fades whether or not anyone calls after them; an idle server would otherwise
        // keep them, and the room they took, for good.
        if (shares.Memory > TimeSpan.Zero)
        {
            Action forgetTheFaded = ForgetTheFaded;
            fading = time.CreateTimer(
                _ =>
                {
                    Ask(forgetTheFaded);
                    if (Interlocked.Exchange(ref roomGiven, 0) == 1)
                        MemoryTrim.GiveBack();
                },
                null,
                shares.Memory,
                shares.Memory
            );
        }
        if (shares.PerSecond is not { } perSecond)
            return;
        // A slow rate gets one token a period as long as its share of a second.
        var period = perSecond * RatePeriod.TotalSeconds >= 1 ? RatePeriod : TimeSpan.FromSeconds(1.0 / perSecond);
        var portion = Math.Max(1, (int)Math.Round(perSecond * period.TotalSeconds));
        rate = new(
            new()
            {
                TokenLimit = Math.Max(portion, perSecond / 4),
                TokensPerPeriod = portion,
                ReplenishmentPeriod = period,
                QueueLimit = 0,
                AutoReplenishment = true,
            }
        );
        // The rate's bucket fills by the machine's clock, which no other clock drives, so the wake-up that waits for
        // its next token keeps that clock too: on the server's, a clock that stands would leave the waiters there for
        // good.
        wake = TimeProvider.System.CreateTimer(_ => Wake(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The addresses remembered now.</summary>
    internal int Remembered => Held(() => callers.Count);

    /// <summary>The turns in use and the callers that wait, now.</summary>
    public (int InUse, int Waiting) Counts => Held(() => (inUse, waiting));

    public override RateLimiterStatistics? GetStatistics(TKey address) =>
        Held(() =>
            new RateLimiterStatistics { CurrentAvailablePermits = shares.Turns - inUse, CurrentQueuedCount = waiting }
        );

    protected override RateLimitLease AttemptAcquireCore(TKey address, int permitCount) =>
        Held(() =>
        {
            var caller = CallerOf(address);
            return TryTake(caller) ?? TurnAway(caller, alone: caller.InUse == 0 && caller.Queued == 0);
        });

    /// <summary>
    /// A turn at once or a caller turned away, as <see cref="PartitionedRateLimiter{TResource}.AttemptAcquire"/> answers,
    /// when the gate is free and nothing much was asked before; otherwise null at once, for the caller to wait for its
    /// turn (<see cref="AcquireAsync(TKey, bool, CancellationToken)"/>, turned away first) rather than for the gate.
    /// A request thread that waited for the gate under a crowd would wait behind every freed turn and every newcomer
    /// of thousands a second, and the thread pool's threads with it.
    /// </summary>
    internal RateLimitLease? AttemptUnlessBusy(TKey address)
    {
        if (!gate.TryEnter())
            return null;
        RateLimitLease? answered = null;
        Exception? failed;
        try
        {
            // Asked before, so done before; beyond a few the rest go on elsewhere, and so does this caller's ask.
            var before = asked.Count;
            DoAskedHolding(Math.Min(before, AsksInARow), out failed);
            if (failed is null && before <= AsksInARow)
            {
                var caller = CallerOf(address);
                answered = TryTake(caller) ?? TurnAway(caller, alone: caller.InUse == 0 && caller.Queued == 0);
            }
        }
        finally
        {
            gate.Exit();
        }
        if (failed is not null)
            ExceptionDispatchInfo.Throw(failed);
        DoAsked();
        return answered;
    }

    // Holds the gate for an answer needed now, waiting for it as it must, once all that was asked before is done; what
    // others ask meanwhile is done after.
    T Held<T>(Func<T> answer)
    {
        T answered = default!;
        Exception? failed;
        lock (gate)
        {
            DoAskedHolding(asked.Count, out failed);
            // Not answered, so that no turn given goes with the failure.
            if (failed is null)
                answered = answer();
        }
        if (failed is not null)
            ExceptionDispatchInfo.Throw(failed);
        DoAsked();
        return answered;
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(
        TKey address,
        int permitCount,
        CancellationToken cancellationToken
    ) => AcquireAsync(address, turnedAwayFirst: false, cancellationToken);

    /// <param name="turnedAwayFirst">
    /// Whether the caller asked <see cref="AttemptUnlessBusy"/> first and found the gate busy: if no turn is free for
    /// it now, it weighs on its address as one turned away there would have, before it waits.
    /// </param>
    internal ValueTask<RateLimitLease> AcquireAsync(
        TKey address,
        bool turnedAwayFirst,
        CancellationToken cancellationToken
    )
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed), this);
        var waiter = new Waiter(address, turnedAwayFirst);
        Ask(() => Queue(waiter));
        return waiter.Served.Task.IsCompleted ? new(waiter.Served.Task) : WaitAsync(waiter, cancellationToken);
    }

    async ValueTask<RateLimitLease> WaitAsync(Waiter waiter, CancellationToken cancellationToken)
    {
        await using var cancelling = cancellationToken.Register(() => GiveUp(waiter));
        return await waiter.Served.Task;
    }

    // A turn at once, one turned away, or a place in the queue; a failure is the caller's, whoever does its ask.
    void Queue(Waiter waiter)
    {
        if (disposed)
        {
            waiter.Served.TrySetResult(Refused);
            return;
        }
        Caller caller;
        try
        {
            caller = CallerOf(waiter.Address);
        }
        catch (Exception failed)
        {
            waiter.Served.TrySetException(failed);
            return;
        }
        var lease = TryTake(caller);
        if (lease is null && waiter.TurnedAwayFirst)
        {
            Remember(caller, alone: caller.InUse == 0 && caller.Queued == 0);
            // That may have made it weigh too much to go first as a player.
            caller = CallerOf(waiter.Address);
        }
        lease ??= (
            caller.Queued >= shares.QueuedPerAddress ? TurnAway(caller)
            : !MakeRoomInQueue(caller) ? TurnAway(caller, alone: caller.InUse == 0 && caller.Queued == 0)
            : null
        );
        if (lease is not null)
        {
            waiter.Served.TrySetResult(lease);
            return;
        }
        var now = time.GetTimestamp();
        waiter.Join(caller, arrivals++, now);
        if (caller.Queued == 0 && inUse >= shares.Turns)
            caller.WaitingSince = now;
        caller.Add(waiter);
        queued.Add(caller);
        Reorder(caller);
        waiting++;
        if (!caller.Player)
            othersWaiting++;
        Weighs(caller, joined: true);
    }

    // Does what was asked at once when the gate is free, and otherwise leaves it to the one holding the gate, who does
    // all that was asked before it lets go. Whoever lets go looks again, as an ask may come just before.
    void Ask(Action ask)
    {
        asked.Enqueue(ask);
        DoAsked();
    }

    void DoAsked()
    {
        while (!asked.IsEmpty && gate.TryEnter())
        {
            bool all;
            Exception? failed;
            try
            {
                all = DoAskedHolding(AsksInARow, out failed);
            }
            finally
            {
                gate.Exit();
            }
            // Past so many the rest are the thread pool's, so that the caller whose thread this is goes on too.
            if (!all)
                ThreadPool.UnsafeQueueUserWorkItem(static turns => turns.DoAsked(), this, preferLocal: false);
            if (failed is not null)
                ExceptionDispatchInfo.Throw(failed);
            if (!all)
                return;
        }
    }

    // Whether it did all that was asked, or stopped at the most given. Each ask is done, whichever failed before it;
    // the first failure goes to the thread that did them, as it would have had each asker waited for the gate.
    bool DoAskedHolding(int most, out Exception? failed)
    {
        failed = null;
        for (var done = 0; done < most; done++)
        {
            if (!asked.TryDequeue(out var ask))
                return true;
            try
            {
                ask();
            }
            catch (Exception failure)
            {
                failed ??= failure;
            }
        }
        return asked.IsEmpty;
    }

    const int AsksInARow = 1024;

    /// <summary>
    /// Counts a caller of the address turned away by a bound of the caller's own, before it asked for a turn, as one
    /// turned away here: it weighs on its address as a turn does.
    /// </summary>
    public void CountTurnedAway(TKey address) =>
        Ask(() =>
        {
            if (!disposed)
                TurnAway(CallerOf(address));
        });

    Caller CallerOf(TKey address)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!callers.TryGetValue(address, out var caller))
            callers[address] = caller = new(address, callersMade++);
        // An address becomes a player when an account is entered from it, which may be while it is remembered here,
        // and goes first only while it asks as a player does. One that waits is counted again with its new kind.
        var player = isPlayer(address) && AsksAsAPlayer(caller);
        if (player != caller.Player)
        {
            caller.Player = player;
            othersWaiting += player ? -caller.Queued : caller.Queued;
            Reorder(caller);
            Weighs(caller);
        }
        return caller;
    }

    bool AsksAsAPlayer(Caller caller) =>
        shares.PlayerAtMost <= 0 || caller.InUse + caller.Recent(Fades(time.GetTimestamp())) <= shares.PlayerAtMost;

    RateLimitLease? TryTake(Caller caller)
    {
        if (
            inUse >= shares.Turns
            || caller.InUse >= shares.TurnsPerAddress
            || caller.Queued > 0
            || starved
            || !TakeRate()
        )
            return null;
        return Seat(caller);
    }

    // A token of the rate, or a wake-up when the next one comes.
    bool TakeRate()
    {
        if (rate is null)
            return true;
        using var token = rate.AttemptAcquire();
        if (token.IsAcquired)
            return true;
        if (!starved)
        {
            starved = true;
            var after = token.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : RatePeriod;
            wake!.Change(after > TimeSpan.Zero ? after : RatePeriod, Timeout.InfiniteTimeSpan);
        }
        return false;
    }

    Lease Seat(Caller caller)
    {
        caller.InUse++;
        inUse++;
        var now = time.GetTimestamp();
        if (shares.Memory > TimeSpan.Zero)
        {
            caller.RememberWasted(1, WastedGrowth(now));
            SweepNowAndThen();
        }
        Reorder(caller);
        return new(this, caller, now);
    }

    // A full queue sheds the newest caller of the address that weighs the most, when that is more than the newcomer by
    // more than what is alike: a device that waits with its one caller is not shed for a fresh address whose caller
    // came after it, any more than it would be served after it. So too the address that weighs the most but for the
    // turns that it made use of, against the newcomer's so weighed: a device that uses each turn it may take, as one
    // that connects again for each call does, takes the place of a crowd of fresh addresses, each with its one caller,
    // that let theirs come to nothing, though it had more turns than any of them.
    // A light address (see Shares.Light) weighs here as the lightest of its kind that waits, as it is served among
    // them in the order that it came: a device that uses each turn it may take is not shed from a queue of fresh
    // addresses' callers for one more of them, each knock of such a crowd coming after it, but only where all that
    // wait have had as much as it, as a crowd that uses its turns and comes back as often has.
    // A player's newcomer sheds one of the others' whatever they weigh, as long as they hold more than their share of
    // the queue; one of the others sheds a player's, when that weighs the most, only while they hold less.
    bool MakeRoomInQueue(Caller newcomer)
    {
        if (waiting < shares.Queued)
            return true;
        var fade = Fades(time.GetTimestamp());
        var margin = 1 + shares.Alike;
        var (weight, unused) = (newcomer.Weight(fade), newcomer.Unused(fade));
        var othersShare = Callers.OthersShare(shares.Queued);
        var othersBeyondShare = othersWaiting > othersShare;
        Heaviest players = new(),
            others = new();
        // Kept in order, the heaviest of each kind are found at once, with no bound to look at first.
        if (ordered)
            (players, others) = (Heaviest.Of(playersInOrder, fade), Heaviest.Of(othersInOrder, fade));
        else
        {
            // Only a player's newcomer may shed a caller that does not outweigh it, either way, and only one of the
            // others' while they hold more than their share; the others' newcomer sheds only one of theirs while they
            // hold their share. None weighs more unused.
            var mostOfThoseItMayShed =
                newcomer.Player ? playersAtMost.Most(fade)
                : othersWaiting >= othersShare ? othersAtMost.Most(fade)
                : Math.Max(playersAtMost.Most(fade), othersAtMost.Most(fade));
            if (!(newcomer.Player && othersBeyondShare) && mostOfThoseItMayShed <= unused + margin)
                return false;
            WeighAll(ref players, ref others, fade);
        }
        Caller? Outweighing(in Heaviest kind) =>
            kind.Caller is { } caller && kind.Most > weight + margin ? caller
            : kind.Unused is { } light && kind.MostUnused > unused + margin ? light
            : null;
        var heaviest =
            newcomer.Player ? (othersBeyondShare ? others.Caller : Outweighing(players))
            : othersWaiting >= othersShare ? Outweighing(others)
            : players.Most > others.Most ? Outweighing(players)
            : Outweighing(others);
        if (heaviest is null)
            return false;
        var dropped = heaviest.Waiting.Last!.Value;
        var refused = TurnAway(heaviest, alone: heaviest.InUse == 0 && heaviest.Queued == 1);
        Unqueue(dropped);
        dropped.Served.TrySetResult(refused);
        return true;
    }

    // Every waiting address, for the lanes not kept in order.
    void WeighAll(ref Heaviest players, ref Heaviest others, (double Turns, double Wasted) fade)
    {
        var (leastOfPlayers, leastOfOthers) = (double.PositiveInfinity, double.PositiveInfinity);
        foreach (var caller in queued)
            if (caller.Player)
                leastOfPlayers = Math.Min(leastOfPlayers, caller.Weight(fade));
            else
                leastOfOthers = Math.Min(leastOfOthers, caller.Weight(fade));
        foreach (var caller in queued)
        {
            var whole = caller.Weight(fade);
            var least = caller.Player ? leastOfPlayers : leastOfOthers;
            (caller.Player ? ref players : ref others).Weigh(caller, whole, IsLight(whole), least, fade);
        }
        (playersAtMost, othersAtMost) = (players.Bound, others.Bound);
    }

    // Of the waiting addresses of a kind, the one that weighs the most, a light one as the lightest that waits, and the
    // one that weighs the most but for the turns that it made use of.
    struct Heaviest
    {
        // A lane kept in order has no light addresses, and weighs a used turn as a whole one.
        public static Heaviest Of(Kind kind, (double Turns, double Wasted) fade)
        {
            var heaviest = kind.Heaviest(fade, out var most);
            return new()
            {
                Caller = heaviest,
                Most = heaviest is null ? 0 : most,
                Unused = heaviest,
                MostUnused = heaviest is null ? 0 : most,
            };
        }

        public Caller? Caller;
        public double Most;
        public Caller? Unused;
        public double MostUnused;
        public SheddingBound Bound;

        public void Weigh(Caller caller, double whole, bool light, double least, (double Turns, double Wasted) fade)
        {
            var (weight, unused) = (light ? Math.Min(whole, least) : whole, caller.Unused(fade));
            if (Caller is null || weight > Most)
                (Caller, Most) = (caller, weight);
            if (Unused is null || unused > MostUnused)
                (Unused, MostUnused) = (caller, unused);
            Bound.Raise(whole, light, unused);
            Bound.Waits(caller, whole, fade);
        }
    }

    // What the waiting addresses of a kind may be shed by at most. A light one weighs no more there than the lightest
    // that waits, and so no more than one caller's address known to wait among them weighs now: the lightest found by
    // the last look at them all, the one that came last of those, or a lighter one that came to wait since. So a light
    // device that waits among a crowd of fresh addresses' callers does not have each of their knocks look at them all.
    // A light one's weight but for the turns that it made use of counts with the heavier ones.
    struct SheddingBound
    {
        double heavier;
        double light;
        Caller? lightest;
        bool lightestPlayer;

        public void Raise(double whole, bool isLight, double unused)
        {
            if (isLight)
                (light, heavier) = (Math.Max(light, whole), Math.Max(heavier, unused));
            else
                heavier = Math.Max(heavier, whole);
        }

        // Keeps the caller's address as the lightest known to wait, when it weighs less than the one kept, or as much
        // and its first caller came later, to be served later.
        public void Waits(Caller caller, double weight, (double Turns, double Wasted) fade)
        {
            if (
                LightestWaiting is not { } kept
                || weight < kept.Weight(fade)
                || weight == kept.Weight(fade) && caller.FirstArrival > kept.FirstArrival
            )
                (lightest, lightestPlayer) = (caller, caller.Player);
        }

        public readonly double Most((double Turns, double Wasted) fade) =>
            Math.Max(heavier, LightestWaiting is { } kept ? Math.Min(light, kept.Weight(fade)) : light);

        // Its kind may have changed since, or its callers all gone.
        readonly Caller? LightestWaiting =>
            lightest is { Queued: > 0 } kept && kept.Player == lightestPlayer ? kept : null;
    }

    // Asking for more than its share weighs on an address as a turn does, so that in a crowd too large for each address
    // to have had a turn yet, one that is turned away again and again goes behind a newcomer. The only caller of an
    // address that holds no turn, turned away only because others came first, weighs as a turn made use of: so a
    // device under a crowd of fresh addresses weighs no more for its calls refused than it did for its calls served,
    // where a whole turn each would keep it behind all of the crowd for as long as the crowd kept coming, heavier with
    // each call turned away or cut off waiting. An address that asks again the moment it is refused still weighs the
    // more, the faster it asks.
    RateLimitLease TurnAway(Caller caller, bool alone = false)
    {
        Remember(caller, alone);
        return Refused;
    }

    void Remember(Caller caller, bool alone = false)
    {
        if (shares.Memory > TimeSpan.Zero)
        {
            caller.Remember(alone ? shares.Used : 1, Growth(time.GetTimestamp()));
            Reorder(caller);
            Weighs(caller);
            SweepNowAndThen();
        }
        Forget(caller);
    }

    // Raises the bound of the heaviest waiting address of the caller's kind to what the caller weighs, if it waits.
    void Weighs(Caller caller, bool joined = false)
    {
        if (caller.Queued == 0)
            return;
        var fade = Fades(time.GetTimestamp());
        var weight = caller.Weight(fade);
        ref var bound = ref caller.Player ? ref playersAtMost : ref othersAtMost;
        bound.Raise(weight, IsLight(weight), caller.Unused(fade));
        if (joined)
            bound.Waits(caller, weight, fade);
    }

    void Unqueue(Waiter waiter)
    {
        var caller = waiter.Caller!;
        caller.Remove(waiter);
        Reorder(caller);
        if (caller.Queued == 0)
        {
            queued.Remove(caller);
            if (caller.WaitingSince is { } since)
            {
                caller.WaitingSince = null;
                var now = time.GetTimestamp();
                if (shares.Waiting > 0 && shares.Memory > TimeSpan.Zero)
                    caller.Remember(time.GetElapsedTime(since, now).TotalSeconds * shares.Waiting, Growth(now));
            }
        }
        waiting--;
        if (!caller.Player)
            othersWaiting--;
        Forget(caller);
    }

    /// <summary>
    /// Hears that the caller of a turn, given at <paramref name="takenAt"/> (<see cref="Taken"/>), made use of it: from
    /// now on it weighs on its address only as <see cref="Shares.Used"/> says.
    /// </summary>
    public void MarkUsed(TKey address, long takenAt)
    {
        if (shares.Memory <= TimeSpan.Zero || shares.Used >= 1)
            return;
        Ask(() =>
        {
            if (disposed || !callers.TryGetValue(address, out var caller))
                return;
            caller.RememberWasted(-1, WastedGrowth(takenAt));
            caller.RememberUsed(shares.Used, Growth(takenAt));
            Reorder(caller);
            Weighs(caller);
            Forget(caller);
        });
    }

    /// <summary>
    /// Counts on the address, as so many turns had now, what a caller's turn costs beyond one, so that an address whose
    /// few callers each bring much goes behind one whose many bring little.
    /// </summary>
    public void Charge(TKey address, double turns)
    {
        if (shares.Memory <= TimeSpan.Zero || turns <= 0)
            return;
        Ask(() =>
        {
            if (disposed)
                return;
            var caller = CallerOf(address);
            caller.Remember(turns, Growth(time.GetTimestamp()));
            Reorder(caller);
            Weighs(caller);
            SweepNowAndThen();
            Forget(caller);
        });
    }

    /// <summary>When the turn of a lease was given, for <see cref="MarkUsed"/>; null for a lease refused.</summary>
    public static long? Taken(RateLimitLease lease) => lease is Lease { IsAcquired: true } given ? given.TakenAt : null;

    // What a turn had at the given moment weighs at the epoch; brings the weights to a new epoch first when they would
    // grow out of range.
    double Growth(long at)
    {
        var halvings = time.GetElapsedTime(epoch, at) / shares.Memory;
        if (halvings > LongestGrowth)
        {
            var (fade, wastedFade) = Fades(at);
            foreach (var caller in callers.Values)
                caller.Fade(fade, wastedFade);
            epoch = at;
            halvings = 0;
            ReorderAll();
        }
        return Math.Pow(2, halvings);
    }

    // The same for a turn that came to nothing, which fades more slowly.
    double WastedGrowth(long at)
    {
        Growth(at);
        return Math.Pow(2, time.GetElapsedTime(epoch, at) / wasted);
    }

    // What a weight at the epoch weighs now, of turns and of wasted turns.
    (double Turns, double Wasted) Fades(long now) =>
        shares.Memory > TimeSpan.Zero
            ? (
                Math.Pow(0.5, time.GetElapsedTime(epoch, now) / shares.Memory),
                Math.Pow(0.5, time.GetElapsedTime(epoch, now) / wasted)
            )
            : (0, 0);

    // Asked after the caller asked for its turn, so done after that was.
    void GiveUp(Waiter waiter) =>
        Ask(() =>
        {
            // Already served or turned away.
            if (waiter.Node.List is null)
                return;
            // It asked, as one turned away did: a crowd whose callers give up waiting again and again goes behind a
            // newcomer too.
            var caller = waiter.Caller!;
            Remember(caller, alone: caller.InUse == 0 && caller.Queued == 1);
            Unqueue(waiter);
            waiter.Served.TrySetCanceled();
        });

    void Release(Caller caller) =>
        Ask(() =>
        {
            caller.InUse--;
            inUse--;
            Reorder(caller);
            Forget(caller);
            if (!disposed)
                HandOut();
        });

    void Wake() =>
        Ask(() =>
        {
            if (disposed)
                return;
            starved = false;
            HandOut();
        });

    // Free turns to the lightest waiters, as long as the rate lets them begin. Their callers go on on threads of
    // their own.
    void HandOut()
    {
        while (!starved && inUse < shares.Turns && Next(out var bothWait) is { } next && TakeRate())
        {
            playersInARow = bothWait && next.Player ? playersInARow + 1 : 0;
            // Seated before it leaves the queue, so that its address is not forgotten in between.
            var waiter = next.Waiting.First!.Value;
            var lease = Seat(next);
            Unqueue(waiter);
            Weighs(next);
            waiter.Served.TrySetResult(lease);
        }
    }

    // A player's address before the others, unless the players have had their turns in a row while others waited.
    Caller? Next(out bool bothWait)
    {
        var fade = Fades(time.GetTimestamp());
        if (ordered)
        {
            var (player, other) = (
                playersInOrder.Eligible.Lightest(fade, out _),
                othersInOrder.Eligible.Lightest(fade, out _)
            );
            bothWait = player is not null && other is not null;
            return bothWait ? (playersInARow < PlayersPerOthersTurn ? player : other) : player ?? other;
        }
        var (leastOfPlayers, leastOfOthers) = (double.PositiveInfinity, double.PositiveInfinity);
        foreach (var caller in queued)
            if (Eligible(caller))
            {
                var weight = caller.Weight(fade);
                if (caller.Player)
                    leastOfPlayers = Math.Min(leastOfPlayers, weight);
                else
                    leastOfOthers = Math.Min(leastOfOthers, weight);
            }
        var (playersWait, othersWait) = (
            leastOfPlayers < double.PositiveInfinity,
            leastOfOthers < double.PositiveInfinity
        );
        bothWait = playersWait && othersWait;
        if (!playersWait && !othersWait)
            return null;
        var players = bothWait ? playersInARow < PlayersPerOthersTurn : playersWait;
        return Lightest(players, players ? leastOfPlayers : leastOfOthers, fade);
    }

    // Whether an address that weighs so much, with its callers waiting, has had no more lately than a light one may.
    bool IsLight(double weight) => shares.Light > 0 && weight <= 1 + shares.Light;

    bool Eligible(Caller caller) => caller.Queued > 0 && caller.InUse < shares.TurnsPerAddress;

    // Of the players' addresses, or the others', the one that holds, asks for and has lately had the fewest, so that
    // one with a single caller goes before one that holds no turn yet but has many waiting; of those that weigh no more
    // than the lightest, which weighs the least, by what is alike, and of the light addresses whose lone caller has
    // waited long enough, the one whose caller came first. At most as many addresses wait as the queue holds, and a
    // turn looks at each of them twice.
    Caller? Lightest(bool players, double least, (double Turns, double Wasted) fade)
    {
        var now = time.GetTimestamp();
        bool Alike(Caller caller)
        {
            var weight = caller.Weight(fade);
            return weight <= least + shares.Alike
                || IsLight(weight) && time.GetElapsedTime(caller.FirstSince, now) >= shares.LightWait;
        }
        Caller? first = null;
        foreach (var caller in queued)
            if (
                caller.Player == players
                && Eligible(caller)
                && Alike(caller)
                && (first is null || caller.FirstArrival < first.FirstArrival)
            )
                first = caller;
        return first;
    }

    void Forget(Caller caller)
    {
        if (caller.InUse == 0 && caller.Queued == 0 && caller.Recent(Fades(time.GetTimestamp())) < negligible)
            callers.Remove(caller.Address);
    }

    // Addresses that only remember turns are forgotten once those weigh nothing, looked for once every so many turns
    // and callers turned away, so that the addresses kept stay about as many as those of a few memories.
    void SweepNowAndThen()
    {
        if (++eventsSinceSweep < sweepAfter && callers.Count <= MostRemembered)
            return;
        eventsSinceSweep = 0;
        foreach (var caller in callers.Values.ToList())
            Forget(caller);
        if (callers.Count > MostRemembered)
            ForgetTheLightest(callers.Count - MostRemembered * 3 / 4);
        // Counted from what was kept, not from what is kept now: a crowd of fresh addresses adds one with every turn.
        sweepAfter = Math.Max(64, callers.Count);
    }

    // Once a period, whether or not turns were asked for: the faded go, and the room that a crowd's addresses took with
    // them, once it is four times what is left. It allocates nothing, for an idle server collects nothing.
    void ForgetTheFaded()
    {
        if (disposed || callers.Count == 0 && callers.EnsureCapacity(0) == 0)
            return;
        // A dictionary may lose entries while it is walked.
        foreach (var caller in callers.Values)
            Forget(caller);
        var room = callers.EnsureCapacity(0);
        if (callers.Count < room / 4)
        {
            callers.TrimExcess();
            queued.TrimExcess();
            if (room >= CrowdsRoom)
                Volatile.Write(ref roomGiven, 1);
        }
    }

    // Wasted turns are remembered long, so a crowd of more addresses than may be remembered forgets its lightest.
    void ForgetTheLightest(int count)
    {
        var fade = Fades(time.GetTimestamp());
        var idle = callers.Values.Where(caller => caller.InUse == 0 && caller.Queued == 0).ToArray();
        var weights = Array.ConvertAll(idle, caller => caller.Recent(fade));
        Array.Sort(weights, idle);
        foreach (var caller in idle.AsSpan(0, Math.Min(count, idle.Length)))
            callers.Remove(caller.Address);
    }

    protected override void Dispose(bool disposing)
    {
        List<Waiter> left;
        lock (gate)
        {
            disposed = true;
            left = [.. callers.Values.SelectMany(caller => caller.Waiting)];
        }
        DoAsked();
        wake?.Dispose();
        fading?.Dispose();
        rate?.Dispose();
        foreach (var waiter in left)
            waiter.Served.TrySetResult(Refused);
    }

    sealed class Caller(TKey address, long number)
    {
        // The turns begun lately, as they weigh at the epoch; those that came to nothing apart, as they fade apart; and
        // of the first, what the turns made use of weigh.
        double atEpoch;
        double wastedAtEpoch;
        double usedAtEpoch;

        public TKey Address { get; } = address;

        /// <summary>In the order that its address was first remembered, to tell apart those that weigh alike.</summary>
        public long Number { get; } = number;
        public bool Player;

        // Where it is kept in order of weight, and what it was ordered by then, while it waits.
        public Order? OrderedIn { get; private set; }
        public int OrderedHeld { get; private set; }
        public double OrderedRecent { get; private set; }
        public long OrderedArrival { get; private set; }

        public void OrderIn(Order? order)
        {
            OrderedIn = order;
            if (order is not null)
                (OrderedHeld, OrderedRecent, OrderedArrival) = (InUse + Queued, atEpoch + wastedAtEpoch, FirstArrival);
        }

        public int InUse;

        /// <summary>Since when the address has had a caller waiting while all turns were in use, if it has.</summary>
        public long? WaitingSince;

        // Made only while callers wait: a crowd leaves tens of thousands of addresses remembered, each with none.
        LinkedList<Waiter>? waiting;

        public LinkedList<Waiter> Waiting => waiting ??= new();

        // The callers waiting, and when the first of them came, kept here too: a free turn looks at each address that
        // waits, and one look at each is faster than three.
        public int Queued;
        public long FirstArrival;
        public long FirstSince;

        public void Add(Waiter waiter)
        {
            Waiting.AddLast(waiter.Node);
            Queued++;
            if (Queued == 1)
                (FirstArrival, FirstSince) = (waiter.Arrival, waiter.Since);
        }

        public void Remove(Waiter waiter)
        {
            Waiting.Remove(waiter.Node);
            Queued--;
            if (Waiting.First is { } first)
                (FirstArrival, FirstSince) = (first.Value.Arrival, first.Value.Since);
            else
                waiting = null;
        }

        /// <param name="fade">What a weight at the epoch weighs now, of turns and of wasted turns.</param>
        public double Weight((double Turns, double Wasted) fade) => InUse + Queued + Recent(fade);

        /// <summary>What the address weighs but for the turns that it made use of, which a full queue weighs too.</summary>
        /// <inheritdoc cref="Weight"/>
        public double Unused((double Turns, double Wasted) fade) => Weight(fade) - usedAtEpoch * fade.Turns;

        /// <summary>The turns begun lately, each counting less as its memory fades.</summary>
        /// <remarks>
        /// Where both fade alike, the sum fades as one, so that of two addresses the one that had less weighs less at
        /// any time, to the last bit.
        /// </remarks>
        public double Recent((double Turns, double Wasted) fade) =>
            fade.Turns == fade.Wasted
                ? (atEpoch + wastedAtEpoch) * fade.Turns
                : atEpoch * fade.Turns + wastedAtEpoch * fade.Wasted;

        /// <summary>Adds a turn's weight, or takes some of one back, with what it weighed then grown to the epoch.</summary>
        public void Remember(double weight, double growth) => atEpoch = Math.Max(0, atEpoch + weight * growth);

        /// <inheritdoc cref="Remember"/>
        public void RememberWasted(double weight, double growth) =>
            wastedAtEpoch = Math.Max(0, wastedAtEpoch + weight * growth);

        /// <summary>Adds what a turn made use of weighs, with what it weighed then grown to the epoch.</summary>
        public void RememberUsed(double weight, double growth)
        {
            Remember(weight, growth);
            usedAtEpoch += weight * growth;
        }

        /// <summary>Brings the weights to a new epoch.</summary>
        public void Fade(double fade, double wastedFade) =>
            (atEpoch, wastedAtEpoch, usedAtEpoch) = (atEpoch * fade, wastedAtEpoch * wastedFade, usedAtEpoch * fade);
    }

    sealed class Waiter
    {
        public Waiter(TKey address, bool turnedAwayFirst)
        {
            Address = address;
            TurnedAwayFirst = turnedAwayFirst;
            Node = new(this);
        }

        public TKey Address { get; }

        /// <summary>Whether it weighs as one turned away before it asks, as the ask that it was not given would have.</summary>
        public bool TurnedAwayFirst { get; }

        /// <summary>The address's own, once it waits.</summary>
        public Caller? Caller { get; private set; }
        public long Arrival { get; private set; }

        /// <summary>When it came to wait, on the lane's clock.</summary>
        public long Since { get; private set; }
        public LinkedListNode<Waiter> Node { get; }

        public void Join(Caller caller, long arrival, long since) =>
            (Caller, Arrival, Since) = (caller, arrival, since);

        public TaskCompletionSource<RateLimitLease> Served { get; } =
            new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    sealed class Lease(FairTurns<TKey>? turns, Caller? caller, long takenAt = 0) : RateLimitLease
    {
        int released;

        public long TakenAt { get; } = takenAt;

        public override bool IsAcquired => turns is not null;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }

        protected override void Dispose(bool disposing)
        {
            if (turns is not null && Interlocked.Exchange(ref released, 1) == 0)
                turns.Release(caller!);
        }
    }
}

/// <summary>Turns shared out by address, as most of the server's are.</summary>
sealed class FairTurns(FairTurns<IPAddress>.Shares shares, TimeProvider time, Func<IPAddress, bool>? isPlayer = null)
    : FairTurns<IPAddress>(shares, time, isPlayer);

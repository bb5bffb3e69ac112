using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;

namespace Tarnby.Server;

/// <summary>
/// Makes each answer whole in memory before any of it is sent, so that the request's place in flight and its body's
/// room go once the answer is made, not once the caller has taken it. A caller that takes nothing (an HTTP/2 stream
/// given a window of nothing) would otherwise hold them until Kestrel gives up on its pace.
/// </summary>
/// <remarks>
/// An address has only so many answers made and being sent at once; its further requests wait for one of them to go,
/// holding only their headers. Once it holds an answer that Kestrel has not taken whole, or lost one lately for not
/// taking it, its further requests are served one at a time, each once the address holds none: a caller that takes no
/// answers would otherwise have as many made as its connections ask for, each a large answer's work for nobody, and a
/// crowd of them keeps every place in flight and the server's threads busy making answers that are cut for room as soon
/// as they are made. The answers that Kestrel has not taken whole yet are counted by address too: when all
/// of them together pass <see cref="ServerLimits.MaxSendingAnswerBytes"/>, the oldest answer of the address that holds
/// the most is cut, the newcomer's own address included, so that one whose answers do not move loses them, and none is
/// cut for an address that holds more. ASP.NET Core holds no answers of minimal APIs, and its limiters cannot take back
/// what a caller holds already, so the room is our own.
/// </remarks>
sealed class AnswerSending : IDisposable
{
    readonly ServerLimits limits;
    readonly Lock gate = new();
    readonly MemoryTrim trimming;
    readonly TimeProvider time;

    // The answers of each address, from before the request is served until Kestrel has taken the last of its answer.
    readonly PartitionedRateLimiter<IPAddress> turns;

    // By address, under the lock: the answers still to send, the requests let through, and those that wait for the
    // address to take what it holds.
    readonly Dictionary<IPAddress, Holder> holders = [];
    long held;
    long arrivals;

    // The most that answers have held since the memory was last given back.
    long peak;

    /// <param name="trim">What gives the memory back; <see cref="MemoryTrim.GiveBack"/> unless a test watches.</param>
    public AnswerSending(ServerOptions options, Action? trim = null)
    {
        limits = options.Limits;
        time = options.Time;
        turns = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
            RateLimitPartition.GetConcurrencyLimiter(
                address,
                _ =>
                    LimitWiring.CallerLimiters.Queue(
                        limits.MaxSendingAnswersPerAddress,
                        limits.MaxQueuedRequestsPerAddress
                    )
            )
        );
        trimming = new(options.Time, limits, LargeAnswersPassed, trim ?? MemoryTrim.GiveBack);
    }

    public async Task Send(HttpContext context, RequestDelegate next)
    {
        var address = context.RemoteAddress();
        var turn = await turns.AcquireAsync(address, 1, context.RequestAborted);
        if (!turn.IsAcquired)
        {
            turn.Dispose();
            await LimitWiring.Busy.ExecuteAsync(context);
            return;
        }
        var cut = false;
        Holder? holder = null;
        try
        {
            holder = await ServeAsync(address, context.RequestAborted);
            cut = await SendAsync(context, next);
        }
        finally
        {
            if (holder is not null)
                Served(holder, cut);
            if (cut)
                _ = KeepAsync(turn, holder!);
            else
                turn.Dispose();
        }
    }

    // A cut answer keeps its address's turn for as long as Kestrel would have let it wait, so that the address does not
    // have another made at once in its stead, only to be cut again; until then the address is one that does not take
    // its answers.
    async Task KeepAsync(RateLimitLease turn, Holder holder)
    {
        using (turn)
        {
            try
            {
                await Task.Delay(limits.AnswerGracePeriod, time);
            }
            finally
            {
                lock (gate)
                {
                    holder.Kept--;
                    Settle(holder);
                }
            }
        }
    }

    /// <summary>
    /// Lets the request be served at once, unless its address holds answers that its callers have not taken, or lost
    /// one lately for not taking it: then its requests are served one at a time, each once the address holds none.
    /// </summary>
    async ValueTask<Holder> ServeAsync(IPAddress address, CancellationToken aborted)
    {
        Waiter waiter;
        lock (gate)
        {
            var holder = HolderOf(address);
            if (holder.Waiting.Count == 0 && !holder.Stalled)
            {
                holder.Serving++;
                return holder;
            }
            waiter = new(holder);
            holder.Waiting.AddLast(waiter.Node);
        }
        await using var cancelling = aborted.Register(() => GiveUp(waiter));
        return await waiter.Turn.Task;
    }

    void GiveUp(Waiter waiter)
    {
        lock (gate)
        {
            if (waiter.Node.List is null)
                return;
            waiter.Holder.Waiting.Remove(waiter.Node);
            Settle(waiter.Holder);
        }
        waiter.Turn.TrySetCanceled();
    }

    void Served(Holder holder, bool cut)
    {
        lock (gate)
        {
            holder.Serving--;
            if (cut)
                holder.Kept++;
            Settle(holder);
        }
    }

    // Under the room's lock: hands the address's next waiting request its turn once it holds nothing, and forgets an
    // address that has nothing left.
    void Settle(Holder holder)
    {
        if (holder.Serving == 0 && !holder.Stalled && holder.Waiting.First is { } next)
        {
            holder.Waiting.RemoveFirst();
            holder.Serving++;
            next.Value.Turn.TrySetResult(holder);
            return;
        }
        if (holder.IsIdle)
            holders.Remove(holder.Address);
    }

    Holder HolderOf(IPAddress address)
    {
        if (!holders.TryGetValue(address, out var holder))
            holders[address] = holder = new(address);
        return holder;
    }

    /// <summary>Whether the answer was cut to make room.</summary>
    async Task<bool> SendAsync(HttpContext context, RequestDelegate next)
    {
        var wire = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        // In pooled pages, never on disk.
        await using var answer = new FileBufferingWriteStream(memoryThreshold: int.MaxValue);
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(answer, wire));
        try
        {
            await next(context);
        }
        finally
        {
            context.Features.Set(wire);
        }
        if (answer.Length == 0)
            return false;
        context.Response.ContentLength ??= answer.Length;
        using var sending = Take(context, answer.Length);
        try
        {
            await answer.DrainBufferAsync(wire.Writer, context.RequestAborted);
        }
        catch (Exception) when (sending.WasCut)
        {
            // Its stream or connection is gone; there is no one to answer.
        }
        return sending.WasCut;
    }

    Sending Take(HttpContext context, long bytes)
    {
        var address = context.RemoteAddress();
        List<Sending> cut = [];
        Sending sending;
        lock (gate)
        {
            var holder = HolderOf(address);
            sending = new(this, holder, context, bytes, arrivals++);
            holder.Answers.AddLast(sending.Node);
            holder.Held += bytes;
            held += bytes;
            peak = Math.Max(peak, held);
            while (
                held > limits.MaxSendingAnswerBytes && Heaviest(atLeast: holder.Held, newcomer: sending) is { } victim
            )
            {
                var oldest = victim.Answers.First!.Value;
                oldest.WasCut = true;
                Remove(oldest);
                cut.Add(oldest);
            }
        }
        // Outside the lock: aborting runs Kestrel's own callbacks.
        foreach (var answer in cut)
            answer.Context.Abort();
        return sending;
    }

    // The address that holds the most, no less than the newcomer's, with an answer other than the newcomer to give up;
    // of two that hold as much, the one whose oldest answer is older. Only addresses with requests or answers under
    // way are here, and only when the room is short is each looked at.
    Holder? Heaviest(long atLeast, Sending newcomer)
    {
        Holder? heaviest = null;
        foreach (var holder in holders.Values)
        {
            if (holder.Held < atLeast || holder.Answers.First is not { } oldest || oldest.Value == newcomer)
                continue;
            if (
                heaviest is null
                || holder.Held > heaviest.Held
                || (
                    holder.Held == heaviest.Held
                    && holder.Answers.First.Value.Arrival < heaviest.Answers.First!.Value.Arrival
                )
            )
                heaviest = holder;
        }
        return heaviest;
    }

    void Remove(Sending sending)
    {
        var holder = sending.Holder;
        holder.Answers.Remove(sending.Node);
        holder.Held -= sending.Bytes;
        held -= sending.Bytes;
        Settle(holder);
    }

    void Release(Sending sending)
    {
        lock (gate)
            if (sending.Node.List is not null)
                Remove(sending);
    }

    // Answers that wait for their callers hold Kestrel's blocks of their streams as well as their own pages; once none
    // is left, the memory of a burst of them is given back, as after large bodies.
    bool? LargeAnswersPassed()
    {
        lock (gate)
        {
            if (held > 0)
                return null;
            var passed = peak >= limits.LargeBodyBytes;
            peak = 0;
            return passed;
        }
    }

    public void Dispose()
    {
        trimming.Dispose();
        turns.Dispose();
    }

    sealed class Holder(IPAddress address)
    {
        public IPAddress Address { get; } = address;
        public long Held;

        /// <summary>Oldest first.</summary>
        public readonly LinkedList<Sending> Answers = new();

        /// <summary>Requests let through and not yet answered.</summary>
        public int Serving;

        /// <summary>Answers cut for room whose turns are still kept.</summary>
        public int Kept;

        /// <summary>Requests that wait for the address to hold no answer, oldest first.</summary>
        public readonly LinkedList<Waiter> Waiting = new();

        /// <summary>Whether its callers have answers that they are not taking, or lately lost one so.</summary>
        public bool Stalled => Answers.Count > 0 || Kept > 0;

        public bool IsIdle => Serving == 0 && Kept == 0 && Answers.Count == 0 && Waiting.Count == 0;
    }

    sealed class Waiter
    {
        public Waiter(Holder holder)
        {
            Holder = holder;
            Node = new(this);
        }

        public Holder Holder { get; }
        public LinkedListNode<Waiter> Node { get; }
        public TaskCompletionSource<Holder> Turn { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>An answer that Kestrel has not taken whole yet.</summary>
    sealed class Sending : IDisposable
    {
        readonly AnswerSending room;

        public Sending(AnswerSending room, Holder holder, HttpContext context, long bytes, long arrival)
        {
            this.room = room;
            Holder = holder;
            Context = context;
            Bytes = bytes;
            Arrival = arrival;
            Node = new(this);
        }

        public Holder Holder { get; }
        public HttpContext Context { get; }
        public long Bytes { get; }
        public long Arrival { get; }
        public LinkedListNode<Sending> Node { get; }

        /// <summary>Set under the room's lock, before its context is aborted.</summary>
        public bool WasCut { get; set; }

        public void Dispose() => room.Release(this);
    }
}

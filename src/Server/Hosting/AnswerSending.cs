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
/// holding only their headers. The answers that Kestrel has not taken whole yet are counted by address too: when all
/// of them together pass <see cref="ServerLimits.MaxSendingAnswerBytes"/>, the oldest answer of the address that holds
/// the most is cut, the newcomer's own address included, so that one whose answers do not move loses them, and none is
/// cut for an address that holds more. ASP.NET Core holds no answers of minimal APIs, and its limiters cannot take back
/// what a caller holds already, so the room is our own.
/// </remarks>
sealed class AnswerSending : IDisposable
{
    readonly ServerLimits limits;
    readonly Lock gate = new();
    readonly Dictionary<IPAddress, Holder> holders = [];
    readonly MemoryTrim trimming;
    readonly TimeProvider time;

    // The answers of each address, from before the request is served until Kestrel has taken the last of its answer.
    readonly PartitionedRateLimiter<IPAddress> turns;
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
        var turn = await turns.AcquireAsync(context.RemoteAddress(), 1, context.RequestAborted);
        if (!turn.IsAcquired)
        {
            turn.Dispose();
            await LimitWiring.Busy.ExecuteAsync(context);
            return;
        }
        var cut = false;
        try
        {
            cut = await SendAsync(context, next);
        }
        finally
        {
            if (cut)
                _ = KeepAsync(turn);
            else
                turn.Dispose();
        }
    }

    // A cut answer keeps its address's turn for as long as Kestrel would have let it wait, so that the address does not
    // have another made at once in its stead, only to be cut again.
    async Task KeepAsync(RateLimitLease turn)
    {
        using (turn)
            await Task.Delay(limits.AnswerGracePeriod, time);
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
            if (!holders.TryGetValue(address, out var holder))
                holders[address] = holder = new(address);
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
    // of two that hold as much, the one whose oldest answer is older. Only addresses with answers still to send are
    // here, and only when the room is short is each looked at.
    Holder? Heaviest(long atLeast, Sending newcomer)
    {
        Holder? heaviest = null;
        foreach (var holder in holders.Values)
        {
            if (holder.Held < atLeast || holder.Answers.First!.Value == newcomer)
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
        if (holder.Answers.Count == 0)
            holders.Remove(holder.Address);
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

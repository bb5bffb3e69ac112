using System.Net;

namespace Tarnby.Server;

/// <summary>
/// A few turns at a password hash at once, shared out by address: a turn that comes free goes to the waiting address
/// that holds the fewest turns and places, and of those to the one served longest ago, so an address with one login is
/// served next however many others a crowd sends. At most a few wait for each address, and a bounded number in all;
/// when all places are taken, the address that holds the most gives up its newest. Any thread may call.
/// </summary>
/// <remarks>
/// ASP.NET Core's concurrency limiter serves one queue in one order for everyone, and a partitioned one gives each
/// address turns of its own with no bound on all of them together; neither shares a few turns out fairly, hence this.
/// </remarks>
internal sealed class HashLane(int turns, int waitingPerAddress, int waiting)
{
    private sealed class Waiter(IPAddress from)
    {
        public IPAddress From => from;
        public TaskCompletionSource Turn { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly Lock gate = new();
    private readonly Dictionary<IPAddress, LinkedList<Waiter>> queues = [];
    private readonly Dictionary<IPAddress, long> lastServed = [];
    private readonly Dictionary<IPAddress, int> runningFor = [];
    private int running;
    private int queued;
    private long served;

    /// <summary>The turns being used and the requests that wait, now.</summary>
    internal (int Running, int Waiting) Counts
    {
        get
        {
            lock (gate)
                return (running, queued);
        }
    }

    /// <summary>Returns once the address has a turn, which <see cref="Leave"/> ends; or refuses the call as busy.</summary>
    public async Task EnterAsync(IPAddress from, CancellationToken aborted)
    {
        Waiter waiter;
        LinkedListNode<Waiter> place;
        lock (gate)
        {
            if (running < turns)
            {
                running++;
                Served(from);
                return;
            }
            if (Waiting(from) >= waitingPerAddress || (queued >= waiting && !ShedTheHeaviest(Held(from))))
                throw Busy();
            waiter = new Waiter(from);
            if (!queues.TryGetValue(from, out var queue))
                queues[from] = queue = [];
            place = queue.AddLast(waiter);
            queued++;
        }
        using (aborted.Register(() => GiveUp(place)))
            await waiter.Turn.Task;
    }

    /// <summary>Ends a turn that <see cref="EnterAsync"/> gave the address, and hands it to the next.</summary>
    public void Leave(IPAddress from)
    {
        lock (gate)
        {
            if (runningFor[from] > 1)
                runningFor[from]--;
            else
                runningFor.Remove(from);
            if (queues.Count == 0)
            {
                running--;
                return;
            }
            var next = queues
                .OrderBy(queue => Held(queue.Key))
                .ThenBy(queue => lastServed.GetValueOrDefault(queue.Key, long.MinValue))
                .First()
                .Value;
            var waiter = next.First!.Value;
            Unqueue(next.First);
            Served(waiter.From);
            waiter.Turn.SetResult();
        }
    }

    // The newest waiter of the address that holds the most makes room, if that is more than the newcomer would hold.
    private bool ShedTheHeaviest(int newcomers)
    {
        if (queues.Count == 0)
            return false;
        var heaviest = queues.MaxBy(queue => Held(queue.Key)).Value;
        if (Held(heaviest.First!.Value.From) <= newcomers + 1)
            return false;
        var shed = heaviest.Last!;
        Unqueue(shed);
        shed.Value.Turn.SetException(Busy());
        return true;
    }

    private void GiveUp(LinkedListNode<Waiter> place)
    {
        lock (gate)
        {
            // Unless it has had its turn, or been shed, meanwhile.
            if (place.List is null)
                return;
            Unqueue(place);
            place.Value.Turn.SetCanceled();
        }
    }

    private void Unqueue(LinkedListNode<Waiter> place)
    {
        var queue = place.List!;
        queue.Remove(place);
        queued--;
        if (queue.Count == 0)
            queues.Remove(place.Value.From);
    }

    private int Waiting(IPAddress from) => queues.GetValueOrDefault(from)?.Count ?? 0;

    // The turns and the places in the queue that the address holds.
    private int Held(IPAddress from) => Waiting(from) + runningFor.GetValueOrDefault(from);

    // Only the order matters, so the addresses served longest ago are forgotten first: they would be first anyway.
    private void Served(IPAddress from)
    {
        runningFor[from] = runningFor.GetValueOrDefault(from) + 1;
        lastServed[from] = ++served;
        var bound = 4 * (turns + waiting);
        if (lastServed.Count <= bound)
            return;
        foreach (var (old, _) in lastServed.OrderBy(entry => entry.Value).Take(lastServed.Count - bound / 2).ToList())
            lastServed.Remove(old);
    }

    private static WebRefusal Busy() => new(WebCode.TryAgain, "The server is busy with logins. Try again.");
}

using System.Collections.Concurrent;
using System.Net;
using System.Threading.RateLimiting;
using Tarnby.Server;

namespace Tarnby.Benchmarks;

/// <summary>
/// What the places in flight cost under the one lock while thousands of addresses wait for them: a place freed and
/// handed to the lightest waiter, and a newcomer at the full queue, for whom the heaviest address's newest is shed.
/// </summary>
internal static class FullPlaces
{
    private const int Runs = 2_000;
    private const int Addresses = 4_096;
    private const int WaitingPerAddress = 2;

    public static void Run()
    {
        var limits = new ServerLimits { MaxQueuedRequests = Addresses * WaitingPerAddress };
        using var places = FairPlaces.Lane(limits, TimeProvider.System);
        var served = new ConcurrentQueue<RateLimitLease>();
        var random = new Random(7);
        var held = Enumerable
            .Range(0, limits.MaxRequestsInFlight)
            .Select(_ => places.AttemptAcquire(Address(0)))
            .ToList();
        held.ForEach(lease => served.Enqueue(lease));
        // Each address has had a few places lately, or none, so that they weigh apart.
        for (var i = 1; i <= Addresses; i++)
        {
            places.Charge(Address(i), random.Next(6) + random.NextDouble());
            for (var waiting = 0; waiting < WaitingPerAddress; waiting++)
                Wait(Address(i));
        }
        var newcomers = Addresses;
        RateLimitLease? freed = null;
        Figure.Print(
            "full_places_turn_ms",
            Figure.MedianMilliseconds(
                Runs,
                () =>
                {
                    // The lightest waiter's lease comes on a thread of its own.
                    while (!served.TryDequeue(out freed))
                        Thread.Yield();
                },
                () =>
                {
                    freed!.Dispose();
                    Wait(Address(++newcomers));
                },
                () => { }
            )
        );
        while (served.TryDequeue(out var lease))
            lease.Dispose();

        // Served or shed: the bench looks at the lane's work, not at the caller's fate.
        void Wait(IPAddress address) =>
            _ = places
                .AcquireAsync(address)
                .AsTask()
                .ContinueWith(
                    lease =>
                    {
                        if (lease.Result.IsAcquired)
                            served.Enqueue(lease.Result);
                    },
                    TaskScheduler.Default
                );
    }

    private static IPAddress Address(int index) => new(0x7F00_0000u + 0x1_0000u + (uint)index);
}

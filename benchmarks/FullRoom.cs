using System.Net;
using Tarnby.Server;

namespace Tarnby.Benchmarks;

/// <summary>
/// What the room of bodies costs under a crowd of slow bodies that fill it: thousands of addresses, a few bodies
/// each, every one waiting for room to grow its array, and a body ending and another
/// coming, asking for its first array, at every step.
/// </summary>
internal static class FullRoom
{
    private const int Runs = 200;
    private const int Addresses = 2_000;
    private const int BodiesPerAddress = 3;
    private const long FirstArray = 16 << 10;

    public static void Run()
    {
        var room = new BodyRoom(new ServerLimits().MaxHeldBodyBytes, TimeProvider.System);
        var patience = TimeSpan.FromMinutes(10);
        var bodies = new Queue<(BodyRoom.Body Body, IPAddress Address)>();
        for (var i = 0; i < Addresses * BodiesPerAddress; i++)
        {
            var address = new IPAddress(0x7F00_0000u + 0x1_0000u + (uint)(i % Addresses));
            var body = room.Open(address);
            body.TakeAsync(FirstArray, patience, default).Wait();
            bodies.Enqueue((body, address));
        }
        // Each asks for its next array as it doubles, which room is left for only some of them.
        foreach (var (body, _) in bodies)
            Ask(body);
        Figure.Print(
            "full_room_body_ms",
            Figure.MedianMilliseconds(
                Runs,
                () =>
                {
                    var (body, address) = bodies.Dequeue();
                    body.Dispose();
                    var next = room.Open(address);
                    Ask(next);
                    bodies.Enqueue((next, address));
                }
            )
        );
        foreach (var (body, _) in bodies)
            body.Dispose();

        // Granted, waiting or cut: the bench looks at the room's work, not at the body's fate.
        void Ask(BodyRoom.Body body) =>
            _ = body.TakeAsync(FirstArray, patience, default).ContinueWith(_ => { }, TaskScheduler.Default);
    }
}

using System.Diagnostics;
using System.Numerics;
using Tarnby.Desktop;
using Tarnby.Engine;
using Tarnby.Game;
using Tarnby.Harness;

namespace Tarnby.Benchmarks;

/// <summary>What the window costs: a busy frame, the start, and memory.</summary>
internal static class Frames
{
    private const int Measured = 900;

    // Where the start plate's amber face is looked for: either side of its text, and well inside it, because the
    // plate breathes a little.
    private static readonly Vector2[] FaceSpots = [new(0.14f, 0.5f), new(0.86f, 0.5f)];

    /// <summary>The largest layer with a full team and effects on, against only submitting the same quads.</summary>
    public static void Busy()
    {
        using var window = new GameWindow(followsDisplay: false);
        using var host = new HeadlessHost();
        using var game = new TestGame(host);
        game.LogIn(Save.FullTeam);
        var frame = new DrawList();
        var (whole, floor, allocated, calls) = (TimeSpan.Zero, TimeSpan.Zero, 0L, 0);
        for (var i = -Measured; i < Measured; i++)
        {
            var (start, bytes) = (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
            host.Frame();
            frame.Record(window.Renderer.Density);
            window.Renderer.Present(frame);
            var (drawn, garbage) = (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread() - bytes);
            window.Renderer.Present(frame);
            if (i < 0)
                continue;
            floor += Stopwatch.GetElapsedTime(drawn);
            whole += Stopwatch.GetElapsedTime(start, drawn);
            allocated += garbage;
            calls = Math.Max(calls, frame.Batches.Length);
        }
        Figure.Print("frame_team", FieldedTeam(game));
        Figure.Print("frame_ms", whole.TotalMilliseconds / Measured);
        Figure.Print("frame_ratio", whole / floor);
        Figure.Print("frame_draw_calls", calls);
        Figure.Print("frame_alloc_bytes", allocated / Measured);
        Figure.Print("memory_mb", Environment.WorkingSet / (1024 * 1024));

        // The same mine in windows of other sizes, the last as wide as a full-HD display is high.
        Figure.Print("frame_draw_calls_own_size", MostDrawCalls(host, density: 1));
        Figure.Print("frame_draw_calls_full_hd", MostDrawCalls(host, density: 1080 / Stage.Size.X));
    }

    /// <summary>The most draw calls over a few seconds of frames drawn at another size, counted by the engine.</summary>
    private static int MostDrawCalls(HeadlessHost host, float density)
    {
        var (frame, most) = (new DrawList(), 0);
        for (var i = 0; i < 300; i++)
        {
            host.Frame();
            frame.Record(density);
            most = Math.Max(most, frame.Batches.Length);
        }
        return most;
    }

    /// <summary>
    /// A second launch of the built game, from starting its process until the title shows Start. The click that
    /// follows proves that Start took a tap by then.
    /// </summary>
    public static void Start()
    {
        using var device = new Device();
        // Only numbers come back out of the headless launch.
        var (corner, size) = (Vector2.Zero, Vector2.Zero);
        device.Launch(game =>
        {
            game.Host.RunUntil(() => game.Host.Find("startPlate") is not null);
            game.Host.Advance(1);
            var bounds = game.Host.Find("startPlate")!.WorldBounds;
            (corner, size) = (bounds.Min, bounds.Size);
            game.LogIn();
        });
        var plate = new Rect(corner, corner + size);

        using var display = new VirtualDisplay();
        var launched = Stopwatch.GetTimestamp();
        using var process = new GameProcess(BuiltGame, display, "--data", device.DataDirectory);
        AwaitPlate(process, plate, shown: true, TimeSpan.FromSeconds(60));
        var seconds = Stopwatch.GetElapsedTime(launched).TotalSeconds;
        process.Click(plate.Center);
        AwaitPlate(process, plate, shown: false, TimeSpan.FromSeconds(10));
        Figure.Print("start_seconds", seconds);
    }

    /// <summary>The game that <c>./play</c> runs.</summary>
    private static string BuiltGame => Built.Beside("Desktop", "Tarnby.Desktop.dll");

    private static void AwaitPlate(GameProcess game, Rect plate, bool shown, TimeSpan within)
    {
        for (var waited = Stopwatch.StartNew(); ShowsPlate(game, plate) != shown; Thread.Sleep(5))
        {
            if (game.HasExited)
                throw new InvalidOperationException($"The game ended on the title:\n{game.Errors.Result}");
            if (waited.Elapsed > within)
                throw new TimeoutException(
                    shown ? "The title never showed Start." : "The title stayed after a click on Start."
                );
        }
    }

    private static bool ShowsPlate(GameProcess game, Rect plate) =>
        FaceSpots.All(spot => IsAmber(game.Shows(plate.Min + plate.Size * spot)));

    private static bool IsAmber(Color color) => color is { R: > 0.85f, G: > 0.6f and < 0.9f, B: < 0.45f };

    /// <summary>The miners beside the player's own in the cave, which must be the whole of a team with no room left.</summary>
    private static int FieldedTeam(TestGame game)
    {
        var cave = GameManager.battleManager!;
        var fielded = cave.minerList.Count(miner => miner != cave.minerMain);
        var stored = game.Stored;
        return fielded == stored.Teams[stored.ActiveTeam].MinerIds.Count && !GlobalGame.CanAddMinerTeam()
            ? fielded
            : throw new InvalidOperationException(
                $"The cave holds {fielded} miners, not a full team of {Shorthand.User.TeamCount}."
            );
    }
}

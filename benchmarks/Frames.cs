using System.Diagnostics;
using Tarnby.Desktop;
using Tarnby.Engine;
using Tarnby.Game;
using Tarnby.Harness;

namespace Tarnby.Benchmarks;

/// <summary>What the window costs: a busy frame, the start, and memory.</summary>
internal static class Frames
{
    private const int Measured = 900;

    /// <summary>The largest layer with a large team and effects on, against only submitting the same quads.</summary>
    public static void Busy()
    {
        using var window = new GameWindow(followsDisplay: false);
        using var host = new HeadlessHost();
        using var game = new TestGame(host);
        game.LogIn(Save.Late, FieldEveryMiner);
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
        Figure.Print("frame_ms", whole.TotalMilliseconds / Measured);
        Figure.Print("frame_ratio", whole / floor);
        Figure.Print("frame_draw_calls", calls);
        Figure.Print("frame_alloc_bytes", allocated / Measured);
        Figure.Print("memory_mb", Environment.WorkingSet / (1024 * 1024));
    }

    /// <summary>A second launch, from the start of the process until the title takes a tap.</summary>
    public static void Start()
    {
        const string FolderVariable = "TARNBY_BENCH_DATA";
        if (Environment.GetEnvironmentVariable(FolderVariable) is { } folder)
        {
            Launch(folder);
            return;
        }
        using var device = new Device();
        device.Launch(game => game.LogIn());
        using var second = Process.Start(
            new ProcessStartInfo(Environment.ProcessPath!, ["start"])
            {
                Environment = { [FolderVariable] = device.DataDirectory },
            }
        )!;
        second.WaitForExit();
    }

    private static void Launch(string folder)
    {
        var platform = new DesktopPlatform(folder);
        using var window = new GameWindow(followsDisplay: false);
        Stage.Open(platform);
        using var application = new Application(new(new()), Console.Error.WriteLine);
        Stage.Services.StartRoutine(Watch());
        window.Run(platform);

        System.Collections.IEnumerator Watch()
        {
            yield return Wait.Until(() =>
                GameLoadingUI.gameLoading.Find("startBT") is { } start && HeadlessHost.TapPoint(start) is not null
            );
            Figure.Print("start_seconds", (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds);
            platform.Quit();
        }
    }

    private static void FieldEveryMiner(Protocol.Player player)
    {
        player.Teams[0].MinerIds.Clear();
        foreach (var miner in player.Miners.Skip(1))
        {
            miner.Status = true;
            player.Teams[0].MinerIds.Add(miner.Id);
        }
        player.Miners[0].LevelNew = 20_000;
    }
}

/*
 * Times scrolling through a table of 20 miners and one of 1,000 in a headless game, and prints the
 * long list's time per frame and its ratio to the short one's. One game and one table serve both
 * measurements: the local Scroll refills the store's miners, reloads the table and then drives it
 * frame by frame.
 */
using Tarnby.Engine;
using Tarnby.Game;
using Tarnby.Harness;

namespace Tarnby.Benchmarks;

/// <summary>What a frame of scrolling costs in a long list of miners, against a short one.</summary>
internal static class MinerList
{
    private const int Rounds = 15;
    private const int FramesPerRound = 100;
    private const float UnitsPerFrame = 18;

    public static void Run()
    {
        using var host = new HeadlessHost();
        using var game = new TestGame(host);
        game.LogIn(Save.Late);
        // The mine rests and stays out of the picture, so that it does not drown the list.
        GlobalGame.isBackInTime = true;
        Stage.World.Active = false;
        GlobalPrefs.Tree = false;
        var table = GlobalController.animationCanvas.Add(new MinersTableView().Sized(700, 900));
        var (sample, frame) = (Shorthand.Store.miners[0], new DrawList());

        // The result is dropped: this pass takes one-time costs such as JIT compilation, which
        // would otherwise slow the short list and lower the ratio.
        Scroll(20);
        var (few, many) = (Scroll(20), Scroll(1000));
        Figure.Print("list_frame_ms", many);
        Figure.Print("list_ratio", many / few);

        double Scroll(int miners)
        {
            Shorthand.Store.miners =
            [
                .. Enumerable
                    .Range(0, miners)
                    .Select(i => new Protocol.MinerData(sample) { Id = 9000 + i, LevelNew = 1 + i }),
            ];
            table.Reload();
            var step = UnitsPerFrame;
            return Figure.MedianMilliseconds(
                    Rounds,
                    () =>
                    {
                        for (var i = 0; i < FramesPerRound; i++)
                        {
                            table.Offset += step;
                            // Turns round at either end, so that a round's 1,800 units of travel
                            // (100 frames of 18) also fit a shorter list.
                            step = table.Offset <= 0 || table.Offset >= table.MaxOffset ? -step : step;
                            host.Frame();
                            frame.Record(1);
                        }
                    }
                ) / FramesPerRound;
        }
    }
}

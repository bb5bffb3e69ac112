/*
 * Records 300 frames of a full team's mine and keeps the highest batch count, so one costly frame
 * is enough to fail. Then it draws the same moment with and without grouping and compares the
 * pictures byte by byte.
 */
using SkiaSharp;

namespace Tarnby.Game.Tests;

public class DrawCallTests
{
    // A window on a full-HD display, and one at the game's own size.
    [Theory]
    [InlineData(0.744f)]
    [InlineData(1f)]
    public void TheBusiestMineTakesFewDrawCallsAndLooksAsDrawnInOrder(float density) =>
        TestGame.Play(
            Save.FullTeam,
            game =>
            {
                var frame = new DrawList();
                var most = 0;
                for (var i = 0; i < 300; i++)
                {
                    game.Host.Frame();
                    frame.Record(density);
                    most = Math.Max(most, frame.Batches.Length);
                }
                // The lower bound of 1 catches recordings that stayed empty.
                Assert.InRange(most, 1, 9);

                using var inOrder = SKBitmap.Decode(Snapshot.Png(new DrawList(groups: false), density: density));
                using var grouped = SKBitmap.Decode(Snapshot.Png(density: density));
                Assert.True(inOrder.GetPixelSpan().SequenceEqual(grouped.GetPixelSpan()));
            }
        );
}

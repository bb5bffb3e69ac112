using System.Numerics;
using SkiaSharp;

namespace Tarnby.Engine.Tests;

public sealed class StoneShowTests : StageTest
{
    /// <summary>The cutting show stands low on the screen; the swing of its pick and the open halves must stay on it.</summary>
    [Theory]
    [InlineData("Common")]
    [InlineData("Rare")]
    [InlineData("Epic")]
    [InlineData("Legendary")]
    [InlineData("God")]
    public void TheWholeCuttingStaysOnTheScreen(string quality)
    {
        var stone = Show(new Skeleton("Prefabs/stoneUI") { Skin = quality }.At(0, -520));
        stone.Event += name =>
        {
            if (name == "drop")
                stone.Play("open");
            else if (name == "openEnd")
                stone.Play("light", loop: true);
        };
        stone.Play("init");
        // A strip along each side: what is drawn there runs on past the edge, or brushes it.
        var (half, strip) = (Stage.Size / 2, 8f);
        Rect[] edges =
        [
            new(new Vector2(-half.X, -half.Y), new Vector2(-half.X + strip, half.Y)),
            new(new Vector2(half.X - strip, -half.Y), new Vector2(half.X, half.Y)),
        ];
        for (var frame = 0; frame < 120; frame++)
        {
            Host.Advance(1 / 30f);
            // Its rays are a backdrop, meant to run on past every edge. The figure loads in the background.
            stone.SetSlotColor($"light{quality}", Color.White.WithAlpha(0));
            foreach (var side in edges)
            {
                using var picture = SKBitmap.Decode(Snapshot.Png(side));
                // A glow may fade out over the black, below what anyone sees.
                var lit = Array.FindIndex(
                    picture.Pixels,
                    pixel => Math.Max(pixel.Red, Math.Max(pixel.Green, pixel.Blue)) > 24
                );
                Assert.True(
                    lit < 0,
                    $"{stone.Current?.Name} reaches the screen's edge at frame {frame}, row {lit / picture.Width}: {(lit < 0 ? default : picture.Pixels[lit])}."
                );
            }
        }
    }
}

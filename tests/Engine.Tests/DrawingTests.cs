using SkiaSharp;
using static Tarnby.Engine.Layout;

namespace Tarnby.Engine.Tests;

public class DrawingTests : StageTest
{
    private readonly DrawList frame = new();

    [Fact]
    public void AStillSceneAllocatesNothing()
    {
        Stage.World.Add(new SpriteView(Assets.Sprite("Kit/star")));
        Show(
            Kit.Dialog(
                600,
                out var title,
                Scroll(8, Kit.Body().Showing(() => "<b>Dig</b> 挖 ขุด").High(400)).High(200),
                new Slider(),
                new InputField()
            )
        );
        title.Text = "Still";
        Play(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Play(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AChangingNumberNeedsNoNewTexture()
    {
        var label = Show(Kit.Number().Showing(() => "0123456789.K"));
        Play(1);
        var before = Atlas.Rasterised;
        for (var i = 0; i < 50; i++, Play(1))
            label.Text = $"{i * 37}.{i}K";
        Assert.Equal(before, Atlas.Rasterised);
    }

    [Fact]
    public void TheMineIsSortedByOrderAndTheInterfaceClipped()
    {
        Stage.World.Add(
            new SpriteView(Sprite.White) { SortingOrder = 1 }
                .Scaled(50)
                .Tinted(new(1, 0, 0))
        );
        Stage.World.Add(
            new SpriteView(Sprite.White) { SortingOrder = -1 }
                .Scaled(500)
                .Tinted(new(0, 1, 0))
        );
        Show(new Node(Solid(new(0, 0, 1)).Sized(700)).Sized(20).Clipping());
        using var picture = SKBitmap.Decode(Snapshot.Png());
        Assert.Equal(
            [SKColors.Blue, SKColors.Red, SKColors.Lime],
            new[] { 375, 400, 700 }.Select(x => picture.GetPixel(x, 667))
        );
    }

    private void Play(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Frame();
            frame.Record(1);
        }
    }
}

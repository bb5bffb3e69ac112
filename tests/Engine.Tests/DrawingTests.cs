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
    public void AnUploadingHostGetsTheSameCellsAndThePagesKeepNoCopy()
    {
        Stage.World.Add(new SpriteView(Assets.Sprite("Kit/star")).Scaled(3));
        Show(Kit.Number().Showing(() => "123K"));
        Atlas.DiscardAll();
        Atlas.KeepsPixels = false;
        try
        {
            frame.Record(1);
            var pages = Pages();
            Assert.All(pages, page => Assert.Null(page.Pixels));
            var cells = pages.SelectMany(page => page.Changed.Select(cell => (page, cell))).ToList();
            Assert.NotEmpty(cells);
            pages.ForEach(page => page.Changed.Clear());
            frame.Record(1);
            Assert.All(Pages(), page => Assert.Empty(page.Changed));

            // A snapshot paints on pages of its own, and the next frame has none with a copy.
            using (var picture = SKBitmap.Decode(Snapshot.Png()))
                Assert.NotEqual(SKColors.Black, picture.GetPixel(375, 667));
            frame.Record(1);
            Assert.All(Pages(), page => Assert.Null(page.Pixels));

            // The same frame on a host that keeps the pages packs the same pixels in the same places.
            Atlas.KeepsPixels = true;
            Atlas.DiscardAll();
            frame.Record(1);
            foreach (var (page, cell) in cells)
            {
                var kept = Pages()[pages.IndexOf(page)].Pixels!;
                var width = cell.Area.Width * 4;
                for (var y = 0; y < cell.Area.Height; y++)
                    Assert.True(
                        cell.Pixels.GetPixelSpan()
                            .Slice(y * cell.Pixels.RowBytes, width)
                            .SequenceEqual(
                                kept.GetPixelSpan()
                                    .Slice((cell.Area.Top + y) * kept.RowBytes + cell.Area.Left * 4, width)
                            )
                    );
                cell.Dispose();
            }
        }
        finally
        {
            Atlas.KeepsPixels = true;
            Atlas.DiscardAll();
        }

        List<AtlasPage> Pages()
        {
            var found = new List<AtlasPage>();
            foreach (var batch in frame.Batches)
            {
                if (!found.Contains(batch.Page))
                    found.Add(batch.Page);
            }
            return found;
        }
    }

    [Fact]
    public void PagesUnseenForAWhileGoPastTheBudgetAndWhatIsDrawnStays()
    {
        // Each fills a page of its own, a million pixels.
        const long Picture = 1002 * 1002;
        var fitting = (int)(Atlas.Budget(1) / Picture);
        var pictures = Enumerable
            .Range(0, 2 * fitting + 4)
            .Select(i => new Sprite($"big{i}", new(1000), canvas => canvas.Clear(new SKColor((byte)i, 0, 0))))
            .ToArray();
        Atlas.DiscardAll();
        var shown = pictures.Take(fitting).Select(picture => Show(new SpriteView(picture))).ToList();
        Play(1);
        Assert.Equal(fitting * Picture, Atlas.HeldPixels);

        // The screen changes: as many of the pictures that it showed before go as the new ones need room for.
        shown.ForEach(view => view.Destroy());
        shown = [.. pictures.Skip(fitting).Take(2).Select(picture => Show(new SpriteView(picture)))];
        Play(200);
        Assert.Equal(fitting * Picture, Atlas.HeldPixels);
        Assert.All(frame.Batches.ToArray(), batch => Assert.False(batch.Page.IsDiscarded));

        // More than the budget on screen: nothing that is drawn goes, and only the two pictures that went come back.
        shown.AddRange(pictures.Take(fitting).Select(picture => Show(new SpriteView(picture))));
        var before = Atlas.Rasterised;
        Play(900);
        Assert.Equal(before + 2, Atlas.Rasterised);

        // More than twice the budget on screen: everything goes now and then, not every frame.
        var more = pictures.Skip(fitting + 2).ToArray();
        shown.AddRange(more.Select(picture => Show(new SpriteView(picture))));
        before = Atlas.Rasterised;
        Play(1200);
        Assert.InRange((Atlas.Rasterised - before - more.Length) / pictures.Length, 1, 2);

        // Once that screen has gone, what the next one draws stays, though the pages left behind are still fresh.
        Atlas.DiscardAll();
        Play(590);
        shown.ForEach(view => view.Destroy());
        Show(new SpriteView(pictures[0]));
        Play(1);
        before = Atlas.Rasterised;
        Play(100);
        Assert.Equal(before, Atlas.Rasterised);
    }

    [Fact]
    public void QuadsOfOnePageShareADrawCallUnlessSomethingDrawnBetweenOverlapsThem()
    {
        // Two pages take turns: a row of three squares, each over the last, and below it two that overlap nothing.
        // Two large pictures fill the first page, so that the squares first drawn after them go on a second.
        SKColor[] colors = [SKColors.Red, SKColors.Lime, SKColors.Blue, SKColors.Yellow, SKColors.Cyan];
        var squares = colors.Select((color, i) => Square($"square{i}", 300, color)).ToArray();
        foreach (var (square, x, y) in new[] { (0, -200f, 300f), (2, 200f, 300f), (3, -200f, -300f) })
            Show(new SpriteView(squares[square]).At(x, y));
        var fillers = Enumerable
            .Range(0, 2)
            .Select(i => Show(new SpriteView(Square($"filler{i}", 510, SKColors.Gray))))
            .ToList();
        Atlas.DiscardAll();
        Play(1);
        fillers.ForEach(filler => filler.Destroy());
        Play(1);
        Show(new SpriteView(squares[1]).At(0, 300)).SiblingIndex = 1;
        Show(new SpriteView(squares[4]).At(200, -300));
        var (inOrder, grouped) = (new DrawList(groups: false), new DrawList());

        using var painted = SKBitmap.Decode(Snapshot.Png(inOrder));
        using var batched = SKBitmap.Decode(Snapshot.Png(grouped));
        var pages = inOrder.Batches.ToArray().Select(batch => batch.Page).Distinct().ToList();
        Assert.Equal(
            [(0, 1), (1, 1), (0, 2), (1, 1)],
            inOrder.Batches.ToArray().Select(batch => (pages.IndexOf(batch.Page), batch.QuadCount))
        );
        Assert.Equal(
            [(0, 1), (1, 2), (0, 2)],
            grouped.Batches.ToArray().Select(batch => (pages.IndexOf(batch.Page), batch.QuadCount))
        );
        Assert.Equal(SKColors.Blue, batched.GetPixel(375 + 100, 667 - 300));
        Assert.True(painted.GetPixelSpan().SequenceEqual(batched.GetPixelSpan()));
    }

    private static Sprite Square(string name, int side, SKColor color) =>
        new(name, new(side), canvas => canvas.Clear(color));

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

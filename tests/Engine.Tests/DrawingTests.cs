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
        // Small squares on a shared page take turns with a large one on its own: in the top row each is drawn over
        // the last, in the bottom one nothing overlaps. The shared page is a fresh one, whatever earlier tests left on
        // the last.
        Atlas.DiscardAll();
        var (red, blue, yellow) = (
            Square("red", 300, SKColors.Red),
            Square("blue", 300, SKColors.Blue),
            Square("yellow", 300, SKColors.Yellow)
        );
        var large = Square("large", 520, SKColors.Lime);
        foreach (
            var (square, x, y) in new[]
            {
                (red, -250f, 330f),
                (large, 0, 330),
                (blue, 250, 330),
                (yellow, -250, -330),
                (large, 200, -330),
            }
        )
            Show(new SpriteView(square).At(x, y));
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
        Assert.Equal(SKColors.Blue, batched.GetPixel(375 + 150, 667 - 330));
        Assert.True(painted.GetPixelSpan().SequenceEqual(batched.GetPixelSpan()));
    }

    [Fact]
    public void AScreenStrewnOverPagesIsRasterisedAgainOntoOne()
    {
        // Thirty squares fill more than a page. Two of the first and two of the last stay on screen.
        var squares = Enumerable
            .Range(0, 30)
            .Select(i => Show(new SpriteView(Square($"strewn{i}", 300, SKColors.Olive))))
            .ToList();
        Atlas.DiscardAll();
        Play(1);
        var before = UiPages();
        Assert.Equal(2, before.Count);
        squares[2..^2].ForEach(square => square.Destroy());

        // Another repack may have come shortly before, in a test of its own.
        Play(1800);
        var after = UiPages();
        Assert.Single(after);
        Assert.DoesNotContain(after[0], before);
        var rasterised = Atlas.Rasterised;
        Play(100);
        Assert.Equal(rasterised, Atlas.Rasterised);

        List<AtlasPage> UiPages() => [.. frame.Batches.ToArray().Select(batch => batch.Page).Distinct()];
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

/*
 * Builds small node trees and compares their measured sizes and world rectangles with figures
 * worked out by hand. Coordinates start at the centre with y pointing up, and a Rect is its lower
 * left corner and its size. Layout is settled on reading: no frame is run here.
 */
using System.Numerics;
using static Tarnby.Engine.Layout;

namespace Tarnby.Engine.Tests;

public class LayoutTests : StageTest
{
    [Fact]
    public void ABoxHugsItsActiveChildrenAndSharesWhatIsLeft()
    {
        var column = Column(
                10,
                new Node().High(50).As(out var top),
                Row(20, new Node().Sized(100, 30), new Node().Growing().As(out var wide), new Node().Growing(0.5f))
            )
            .Wide(480)
            .Padded(20)
            .Hidden();
        Assert.Equal(130, column.Height);
        // Of the 440 inside the padding, the fixed 100 and two gaps of 20 go first; the other 300
        // are split 1 to 0.5, so wide gets 200.
        Assert.Equal(new Rect(-100, -45, 200, 30), wide.WorldBounds);
        top.Active = false;
        // Without top and its gap the column shrinks from 130 to 70 about its centre, which lifts
        // the row by 30.
        Assert.Equal(new Rect(-100, -15, 200, 30), wide.WorldBounds);
    }

    [Fact]
    public void AGridSkipsInactiveChildrenAndMayOverlap()
    {
        var grid = Grid(2, new(40), -4, new Node(), new Node().Hidden(), new Node(), new Node().As(out var last));
        // Three active cells make two rows, 40 + 40 - 4 = 76; last comes third and opens the
        // second row at -38 + 20 = -18.
        Assert.Equal((new Vector2(76), new Vector2(-18)), (grid.Size, last.LocalPosition));
    }

    [Fact]
    public void ANodeCanKeepItsPlaceOnScreenUnderANewParent()
    {
        var node = Show(new Node().Sized(100).Docked(Anchor.TopRight, -10, -10));
        node.SetParent(Show(new Node().At(50, 50).Scaled(2).Rotated(90)), keepWorldPosition: true);
        Assert.True(Vector2.Distance(new(365, 657), node.WorldPosition) < 0.01f);
    }

    [Theory]
    [InlineData("The crew digs deeper every day and finds more")]
    [InlineData("矿工们每天都挖得更深，也找到更多的宝藏和宝石")]
    [InlineData("คนงาน\u200Bขุด\u200Bลึก\u200Bลง\u200Bทุก\u200Bวัน\u200Bและ\u200Bพบ\u200Bสมบัติ\u200Bมาก\u200Bขึ้น")]
    public void TextWrapsOrShrinksAndSaysWhenNeitherIsEnough(string text)
    {
        var label = new Label(text, 30);
        var (width, line) = (label.PreferredWidth, label.PreferredHeight);
        Assert.False(label.Wide(width * 0.7f).Overflows);
        Assert.True(label.Wide(width * 0.4f).Overflows);
        // Wrapping keeps the 0.4 width set above, and 1 / 0.4 = 2.5 widths of text need three
        // lines or more.
        Assert.InRange(label.Wrapping().PreferredHeight, 2.9f * line, 4 * line);
        Assert.False(label.Overflows);
    }

    [Theory]
    [InlineData("<color=#FF000080>a\n<size=40>b</size></color><b>c</b>", "a\nbc")]
    [InlineData("1 < 2 > 0 <color=nonsense>x</color></b>", "1 < 2 > 0 <color=nonsense>x</color></b>")]
    public void OnlyWellFormedTagsAreMarkup(string text, string shown)
    {
        Assert.Equal(shown, RichText.Strip(text));
        Assert.Equal(text, RichText.Strip(RichText.Escape(text)).Replace("\u200B", ""));
    }

    [Fact]
    public void ALinkIsFoundWhereItIsDrawn()
    {
        var label = Show(new Label("Read <a href=terms>the terms</a>"));
        Assert.Equal("terms", label.LinkAt(new(label.Width / 2 - 10, 0)));
        Assert.Null(label.LinkAt(new(10 - label.Width / 2, 0)));
    }
}

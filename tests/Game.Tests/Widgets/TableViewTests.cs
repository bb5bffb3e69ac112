/*
 * Drives a table of 1000 rows, each 100 high, in a viewport 300 high, so that offsets and row
 * numbers follow from each other by hand. Numbers is both the table and its own delegate, and
 * Shown reads the rows back from the cells on screen. Changes are animated, so the tests advance
 * the host before they check the settled state.
 */
using static Tarnby.Game.VelTableView;

namespace Tarnby.Game.Tests;

public class TableViewTests
{
    [Fact]
    public void AJumpPastAllShownRowsFillsTheViewportWithReusedCells() =>
        WithList(
            (host, list) =>
            {
                // At 50,050 row 500 is half scrolled out, so 300 of height touch four rows.
                list.Offset = 50_050;
                Assert.Equal([500, 501, 502, 503], list.Shown);
                list.Offset = 50;
                Assert.Equal([0, 1, 2, 3], list.Shown);
                Assert.Equal(4, list.Content.Children.Count);
            }
        );

    [Fact]
    public void RowsUnfoldAndFoldOneChangeAtATime() =>
        WithList(
            (host, list) =>
            {
                host.Frame();
                // For an insert the items change before the call; for a delete the table changes
                // them through the callback.
                list.Items.InsertRange(1, [-1, -2]);
                list.AddCellsWithIndexAndRange(1, 2, animation: true);
                // A change during a running one is refused and its callback is never called.
                list.DeleteCellWithIndex(0, () => Assert.Fail("deleted during an insert"), animation: false);
                // The height is still on its way from 100,000 to 100,200.
                Assert.InRange(list.Content.Height, 100_001, 100_199);
                host.Advance(0.3f);
                Assert.Equal([0, -1, -2, 1], list.Shown);

                list.DeleteCellsWithIndexAndRange(0, 2, () => list.Items.RemoveRange(0, 2), animation: true);
                host.Advance(0.3f);
                Assert.Equal([-2, 1, 2, 3], list.Shown);
                Assert.Equal((100_000, false), (list.Content.Height, list.IsChange()));
            }
        );

    [Fact]
    public void AListHiddenWhileItScrollsToARowStillDragsAfterwards() =>
        WithList(
            (host, list) =>
            {
                list.ScrollToCellWithIndex(10, ScrollToCellType.Force, ScrollToCellPositionType.Mid);
                list.Active = false;
                host.Advance(0.3f);
                list.Active = true;
                list.ScrollToCellWithIndex(2, ScrollToCellType.Up, ScrollToCellPositionType.Top);
                // Row 10 starts at 1000, and centring it leaves 100 above it, hence 900; the later
                // call has not moved the offset yet.
                Assert.Equal(900, list.Offset);
                host.Drag(new(0, -100), new(0, 100));
                Assert.True(list.Offset > 1000);
            }
        );

    private static void WithList(Action<HeadlessHost, Numbers> test) =>
        BareStage.Run(host =>
        {
            var list = Stage.Layer(Layer.Main).Add(new Numbers().Sized(400, 300));
            list.Show(list);
            test(host, list);
        });

    private sealed class Numbers : VelTableView, VelTableViewDelegate
    {
        public List<int> Items { get; } = [.. Enumerable.Range(0, 1000)];

        /// <summary>
        /// World Y grows upwards, so descending order reads from top to bottom.
        /// </summary>
        public IEnumerable<int> Shown =>
            FindAll<Cell>().OrderByDescending(cell => cell.WorldPosition.Y).Select(cell => cell.Item);

        public int numberOfCellsInTableView() => Items.Count;

        /// <summary>
        /// A reused cell still holds its former row's number, so it is set on each call.
        /// </summary>
        public VelTableViewCell cellForIndex(int index) => Reuse<Cell>().With(cell => cell.Item = Items[index]);

        public float cellHeightForIndex(int index) => 100;
    }

    private sealed class Cell : VelTableViewCell
    {
        public int Item { get; set; }
    }
}

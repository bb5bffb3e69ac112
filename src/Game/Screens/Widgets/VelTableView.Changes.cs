/*
 * Changes the row list in one go and then animates the view towards it. Inserting and deleting set
 * each row's final place (startTrue, heightTrue) at once, while AnimateChange moves start and
 * height there step by step, refreshing content height and cells each time. isChange refuses a
 * second insert or delete meanwhile; isAnimating does the same for scrolling and also blocks
 * dragging. The source must match the new rows before AnimateChange, which asks it for cells by
 * their new indexes.
 */
namespace Tarnby.Game;

// Inserting and deleting rows, and scrolling to one.
public partial class VelTableView
{
    public enum ScrollToCellType
    {
        Force,
        Up,
        Down,
    }

    /// <summary>
    /// The order matters: the values 0, 1 and 2 are used as a factor when the target is computed.
    /// </summary>
    public enum ScrollToCellPositionType
    {
        Top,
        Mid,
        Bottom,
    }

    public const float animationDuration = 0.2f;

    private bool isAnimating;
    private bool isChange;

    /// <summary>While an insert or delete animates, others are ignored: leave the source's items alone too.</summary>
    public bool IsChange() => isChange;

    public void AddCellWithIndex(int index, bool animation) => AddCellsWithIndexAndRange(index, 1, animation);

    /// <summary>The source must already hold the new items.</summary>
    public void AddCellsWithIndexAndRange(int index, int range, bool animation)
    {
        if (isChange)
            return;
        // Active cells are keyed by row index, which is about to shift, so they go back to the
        // pool and are fetched anew.
        HideCells();
        var top = FinalEndOf(index - 1);
        var added = new List<VelTableViewData>();
        for (var end = top; added.Count < range; end += added[^1].height)
            added.Add(new(end, Source.cellHeightForIndex(index + added.Count)));
        // Copied before the insertion, so it holds just the rows that are pushed down.
        var moving = cellsData[index..];
        var total = added.Sum(row => row.heightTrue);
        cellsData.InsertRange(index, added);
        moving.ForEach(row => row.startTrue += total);

        AnimateChange(
            animation,
            progress =>
            {
                Unfold(added, top, progress);
                // Starts from the old place: with 130 added, a row is 65 above its final place at
                // progress 0.5.
                moving.ForEach(row => row.start = row.startTrue - total * (1 - progress));
            }
        );
    }

    /// <summary>
    /// An index past the end is ignored, and deleteAction is then not called; the same holds while
    /// another change is animating.
    /// </summary>
    public void DeleteCellWithIndex(int index, Action deleteAction, bool animation)
    {
        if (index < cellsData.Count)
            DeleteCellsWithIndexAndRange(index, 1, deleteAction, animation);
    }

    /// <param name="deleteAction">Removes the items from the source.</param>
    public void DeleteCellsWithIndexAndRange(int index, int range, Action deleteAction, bool animation)
    {
        if (isChange)
            return;
        var top = FinalEndOf(index - 1);
        var removed = cellsData.GetRange(index, range);
        // Has to precede HideCells, which would pool these cells, and RemoveRange, which would
        // drop their rows.
        var leaving = animation ? TakeCells(index, range) : [];
        var moving = cellsData[(index + range)..];
        var total = removed.Sum(row => row.heightTrue);
        HideCells();
        cellsData.RemoveRange(index, range);
        // Lets UpdateContent still count removed rows at the end of the list, so the content
        // shrinks gradually.
        cellsDataDelete.AddRange(removed);
        moving.ForEach(row => row.startTrue -= total);
        deleteAction();

        AnimateChange(
            animation,
            progress =>
            {
                Unfold(removed, top, 1 - progress);
                moving.ForEach(row => row.start = row.startTrue + total * (1 - progress));
                // These cells are no longer active, so CheckAll does not move them; they are
                // placed here and destroyed at the last step.
                leaving.ForEach(each => Place(each.Cell, each.Row));
                if (progress < 1)
                    return;
                leaving.ForEach(each => each.Cell.Destroy());
                cellsDataDelete.Clear();
            }
        );
    }

    public void ScrollToCellWithIndex(int index, ScrollToCellType scrollType, ScrollToCellPositionType posType)
    {
        if (index < 0 || index >= cellsData.Count || isAnimating)
            return;
        var row = cellsData[index];
        // In a view of 600, a row of 100 at 1000 gives 1000 for Top, 750 for Mid and 500 for
        // Bottom. The clamp then keeps the target within the final content, or at 0 if the list is
        // shorter than the view.
        var target = row.startTrue - (Height - row.heightTrue) * (int)posType / 2;
        target = Math.Clamp(target, 0, Math.Max(0, FinalEndOf(cellsData.Count - 1) - Height));
        if (
            scrollType == ScrollToCellType.Up && target <= Offset
            || scrollType == ScrollToCellType.Down && target >= Offset
        )
            return;
        isAnimating = true;
        StopMovement();
        var from = Offset;
        StartRoutine(
            VelTableViewAnimate(progress => (Offset, isAnimating) = (float.Lerp(from, target, progress), progress < 1))
        );
    }

    public override void OnBeginDrag(PointerEvent pointer)
    {
        if (!isAnimating)
            base.OnBeginDrag(pointer);
    }

    public override void OnDrag(PointerEvent pointer)
    {
        if (!isAnimating)
            base.OnDrag(pointer);
    }

    /// <summary>Takes cells out of the table for good, to be shrunk away. Rows that stay out of view need none.</summary>
    private List<(VelTableViewData Row, VelTableViewCell Cell)> TakeCells(int index, int range)
    {
        var taken = new List<(VelTableViewData, VelTableViewCell)>();
        for (var i = index; i < index + range; i++)
        {
            if (cellsActive.Remove(i, out var cell))
                taken.Add((cellsData[i], cell));
        }
        return taken;
    }

    /// <summary>Stacks rows from <paramref name="top"/> down, each at a share of its full height.</summary>
    private static void Unfold(List<VelTableViewData> rows, float top, float share)
    {
        foreach (var row in rows)
        {
            (row.start, row.height) = (top, row.heightTrue * share);
            // At share 0.5, rows of 100 and 60 from 200 start at 200 and 250 and end at 280.
            top = row.End;
        }
    }

    private void AnimateChange(bool animation, Action<float> placeRows)
    {
        if (animation)
            StartRoutine(VelTableViewAnimate(Step));
        else
            Step(1);

        void Step(float progress)
        {
            // Set before the rows are placed and cleared by the step at 1; without animation that
            // is the only step, so the change is complete on return.
            isChange = progress < 1;
            placeRows(progress);
            UpdateContent();
            CheckAll();
        }
    }

    /// <summary>Steps evenly up to 1, the first time at once. It also ends while the list is hidden.</summary>
    private static System.Collections.IEnumerator VelTableViewAnimate(Action<float> step)
    {
        for (var elapsed = Time.Delta; elapsed < animationDuration; elapsed += Time.Delta)
        {
            step(elapsed / animationDuration);
            yield return null;
        }
        // Callers depend on this exact 1 to clear their flags and clean up. With frames of 0.08
        // seconds the steps are 0.4, 0.8 and 1.
        step(1);
    }
}

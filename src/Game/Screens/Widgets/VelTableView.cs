namespace Tarnby.Game;

/// <summary>A scrolling list that has cells only for the rows in view, and reuses them.</summary>
public partial class VelTableView : ScrollView
{
    private readonly Dictionary<string, Queue<VelTableViewCell>> cellsPool = [];
    private readonly Dictionary<int, VelTableViewCell> cellsActive = [];
    private readonly List<VelTableViewData> cellsData = [];
    private readonly List<VelTableViewData> cellsDataDelete = [];
    private VelTableViewDelegate? tableViewDelegate;
    private float checkedHeight;

    public VelTableView() => Content.Height = 0;

    private VelTableViewDelegate Source =>
        tableViewDelegate ?? throw new InvalidOperationException($"{this} has no rows.");

    public void initWithDelegate(VelTableViewDelegate del)
    {
        if (tableViewDelegate is not null)
        {
            Log.Error("已初始化过了");
            return;
        }
        tableViewDelegate = del;
        Scrolled += CheckBorder;
        ReloadData(false);
    }

    /// <summary>What most lists do to show their rows: binds the source the first time, reloads from the top after.</summary>
    public void Show(VelTableViewDelegate del)
    {
        if (tableViewDelegate is null)
            initWithDelegate(del);
        else
            ReloadData(true);
    }

    public void ReloadData(bool isReset)
    {
        if (tableViewDelegate is null)
            return;
        HideCells();
        cellsData.Clear();
        if (isReset)
        {
            StopMovement();
            Offset = 0;
        }
        for (int index = 0, count = Source.numberOfCellsInTableView(); index < count; index++)
            cellsData.Add(new(FinalEndOf(index - 1), Source.cellHeightForIndex(index)));
        UpdateContent();
        Offset = Math.Min(Offset, MaxOffset);
        CheckAll();
    }

    public VelTableViewCell? CellWithIndex(int index) => cellsActive.GetValueOrDefault(index);

    public VelTableViewCell? cellForIdentify(string id)
    {
        if (cellsPool.GetValueOrDefault(id)?.TryDequeue(out var cell) != true)
            return null;
        cell!.SetActive(true);
        return cell;
    }

    /// <summary>A waiting cell of a class, or else a new one.</summary>
    public T Reuse<T>()
        where T : VelTableViewCell, new() => (T?)cellForIdentify(typeof(T).Name) ?? new T();

    protected override void Update()
    {
        base.Update();
        if (checkedHeight != Height)
            CheckAll();
    }

    private float FinalEndOf(int index) => index < 0 ? 0 : cellsData[index].startTrue + cellsData[index].heightTrue;

    private void UpdateContent()
    {
        var end = cellsData is [.., var last] ? last.End : 0;
        Content.Height = end + cellsDataDelete.Where(row => row.start >= end).Sum(row => row.height);
    }

    /// <summary>Looks only at the shown rows and their neighbours, so scrolling costs the same in any list.</summary>
    private void CheckBorder()
    {
        var (first, last) = (int.MaxValue, int.MinValue);
        foreach (var index in cellsActive.Keys)
            (first, last) = (Math.Min(first, index), Math.Max(last, index));
        for (var index = first; index <= last; index++)
            CheckIndex(index);
        if (cellsActive.Count == 0)
        {
            CheckAll();
            return;
        }
        while (first > 0 && CheckIndex(first - 1))
            first--;
        while (last < cellsData.Count - 1 && CheckIndex(last + 1))
            last++;
    }

    private void CheckAll()
    {
        checkedHeight = Height;
        for (var index = 0; index < cellsData.Count; index++)
            CheckIndex(index);
    }

    /// <summary>Gives a row in view its cell and takes it from one that is not. Returns whether the row is in view.</summary>
    private bool CheckIndex(int index)
    {
        var row = cellsData[index];
        if (row.start > Offset + Height || row.End < Offset)
        {
            HideCellWithIndex(index);
            return false;
        }
        var cell = CellWithIndex(index) ?? BuildCellWithIndex(index);
        cell.Height = row.height;
        Place(cell, row);
        return true;
    }

    private static void Place(VelTableViewCell cell, VelTableViewData row)
    {
        cell.SetScale(1);
        cell.AnchoredPosition = new(0, -row.start);
        cell.SetHeight(row.height);
    }

    private VelTableViewCell BuildCellWithIndex(int index)
    {
        var cell = cellsActive[index] = Source.cellForIndex(index);
        if (cell.Parent != Content)
            Content.Add(cell.Across(1));
        cell.SetActive(true);
        return cell;
    }

    private void HideCellWithIndex(int index)
    {
        if (!cellsActive.Remove(index, out var cell))
            return;
        cell.SetActive(false);
        if (!cellsPool.TryGetValue(cell.Identify(), out var pool))
            cellsPool[cell.Identify()] = pool = [];
        pool.Enqueue(cell);
    }

    private void HideCells()
    {
        foreach (var index in cellsActive.Keys.Order().ToList())
            HideCellWithIndex(index);
    }

    /// <summary>A row's top and height: as they are now, and as they will be when all animations have ended.</summary>
    private sealed class VelTableViewData(float s, float h)
    {
        public float start = s,
            startTrue = s,
            height = h,
            heightTrue = h;

        public float End => start + height;
    }
}

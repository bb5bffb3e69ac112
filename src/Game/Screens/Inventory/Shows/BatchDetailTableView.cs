/*
 * Shows the gems, items or cores from a batch as rows of picture, name and count. The three Reload
 * overloads turn their data into the same Result record, so the table and its rows need to know
 * nothing of the source. InitTableView stores the results, sizes the table and shows it, after
 * which the table asks for its cells.
 */
namespace Tarnby.Game;

/// <summary>Lists what a batch has brought, the last of it at the top.</summary>
public sealed class BatchDetailTableView : VelTableView, VelTableViewDelegate
{
    public const float RowHeight = 128;

    private List<BatchDetailUI.Result> results = [];

    public void Reload(List<Data.GemData> gems) =>
        InitTableView(
            gems.ConvertAll(gem => new BatchDetailUI.Result(
                Wording.GemPicture(gem),
                Wording.GemName(gem),
                gem.Count,
                gem.Quality()
            ))
        );

    public void Reload(List<ItemDataNew> items) =>
        InitTableView(
            items.ConvertAll(item => new BatchDetailUI.Result(
                $"Prefabs/item_{(int)item.Type}",
                Tr($"{item.Type}"),
                item.Count,
                item.Quality
            ))
        );

    public void Reload(List<CoreDataNew> cores) =>
        InitTableView(
            cores.ConvertAll(core => new BatchDetailUI.Result(
                $"Prefabs/core_{core.CoreType}",
                Tr($"{(CoreType)core.CoreType}"),
                core.ShowCount,
                core.Quality
            ))
        );

    public int numberOfCellsInTableView() => results.Count;

    public float cellHeightForIndex(int index) => RowHeight;

    /// <summary>
    /// Reads from the end: of four results, row 0 takes results[3] and row 3 takes results[0].
    /// </summary>
    public VelTableViewCell cellForIndex(int index) =>
        Reuse<BatchDetailUI>().With(cell => cell.Build(results[^(index + 1)]));

    private void InitTableView(List<BatchDetailUI.Result> shown)
    {
        // Stored first, as the height and the row count both come from it.
        results = shown;
        // Three results give 384. From six on the height stays at 704, which cuts the sixth row in
        // half, and the rest is reached by scrolling.
        Height = RowHeight * Math.Min(5.5f, results.Count);
        Show(this);
    }
}

/// <summary>
/// One row of the list; Build overwrites everything that varies, so a reused cell keeps nothing of
/// its last result.
/// </summary>
public sealed class BatchDetailUI : VelTableViewCell
{
    private readonly Image glow,
        iconImage;
    private readonly Label nameText;

    public BatchDetailUI() =>
        Add(
            Kit.Card(
                    20,
                    new Node(Icon(132, "Icons/glow").As(out glow), Icon(92).As(out iconImage)).Sized(96),
                    Kit.Number(30).Aligned(Anchor.Left).Growing().As(out nameText)
                )
                .Fill(new Edges(0, 4))
        );

    public void Build(Result result)
    {
        iconImage.Sprite = GlobalResources.resourceForKey(result.Picture);
        (nameText.Text, nameText.Color) = (
            $"{result.Name} × {result.Count}",
            GlobalGame.colorWithQuality(result.Quality)
        );
        // Takes the quality colour just given to the name, at half strength.
        glow.Color = nameText.Color.WithAlpha(0.5f);
    }

    public sealed record Result(string Picture, string Name, int Count, QualityType Quality);
}

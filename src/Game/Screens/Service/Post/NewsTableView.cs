/*
 * Lists the articles from a snapshot that Reload takes, so the row count and the rows agree until
 * the next Reload.
 */
namespace Tarnby.Game;

public sealed class NewsTableView : VelTableView, VelTableViewDelegate
{
    private readonly Label nullText;

    // A fetch may replace the manager's list while these rows are on screen.
    private List<News> articles = [];

    public NewsTableView() => nullText = Add(Kit.Note(28).Fill(40));

    public void Reload()
    {
        articles = NewsManager.news ?? [];
        // The note shows for an empty snapshot. A null list in the manager reads as a network
        // error, an empty one as no news.
        nullText.Active = articles is [];
        nullText.Text = NewsManager.news is null ? Tr("NetworkError") : Tr("kNewsNull");
        Show(this);
    }

    public int numberOfCellsInTableView() => articles.Count;

    public float cellHeightForIndex(int index) => PostCell.RowHeight;

    public VelTableViewCell cellForIndex(int index) => Reuse<NewsCellUI>().With(cell => cell.Build(articles[index]));
}

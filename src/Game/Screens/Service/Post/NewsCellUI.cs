/*
 * Shows one article in a reusable row; Build fills it, and a tap opens the article and records it
 * as read.
 */
namespace Tarnby.Game;

/// <summary>An article's row, with a red dot until it has been opened.</summary>
public sealed class NewsCellUI : PostCell
{
    private readonly Image redPoint;
    private News data = new();

    public NewsCellUI()
        : base(Icon(72, "Icons/news").Holding(Kit.Dot().As(out var dot)))
    {
        redPoint = dot.Named(nameof(redPoint));
        row.Clicked += Read;
    }

    public void Build(News article)
    {
        (data, redPoint.Active) = (article, !NewsManager.IsNewsRead(article));
        Summarise(article.titleByLang, article.contentByLang, width: 490);
    }

    private void Read()
    {
        GlobalController.newsInfoUI.Build(data);
        // Recorded before the refresh below, so newsEvent is refreshed after this article counts
        // as read. The row's own dot is cleared by hand because the table isn't reloaded.
        NewsManager.ReadNew(data);
        redPoint.Active = false;
        GlobalController.eventsUI.newsEvent.Refresh(true);
    }
}

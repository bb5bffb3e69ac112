/*
 * Lays out a results table, an optional line of text and a tap note in a panel that starts hidden.
 * The screen that owns it sets Active and reloads tableView with its rewards.
 */
namespace Tarnby.Game;

/// <summary>The panel that sums up a batch. Taps on it go to the show behind it.</summary>
public sealed class ResultSheet : Box
{
    public readonly BatchDetailTableView tableView;
    private readonly Label detailInfoText;

    public ResultSheet()
    {
        (Vertical, Gap) = (true, 16);
        this.On("Kit/panel")
            .Padded(new Edges(32, 72, 32, 32))
            .Wide(640)
            .At(0, -40)
            .Hidden()
            .AddAll(
                new BatchDetailTableView().As(out tableView),
                Kit.Number(30).Hidden().As(out detailInfoText),
                Kit.Note().Says("TapToGoOn"),
                GotRibbon().At(Anchor.Top, 0, -4)
            );
    }

    public static Box GotRibbon() => Kit.Ribbon(Kit.Number(40).Showing(() => Tr("Got").Trim())).Wide(420);

    /// <summary>
    /// An empty text switches the line off, which is also its state before the first call.
    /// </summary>
    public void Summarise(string text, Color color) =>
        (detailInfoText.Text, detailInfoText.Color, detailInfoText.Active) = (text, color, text != "");
}

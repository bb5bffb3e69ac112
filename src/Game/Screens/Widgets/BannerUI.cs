/*
 * Unfolds a band, fades its text in, and later folds it away and deactivates itself. Build runs
 * the whole cycle, while BuildShow does one half at a time and reports when it ends. Opening first
 * finishes the sequence held in s, so two openings do not animate the same nodes together.
 */
namespace Tarnby.Game;

/// <summary>The band across the screen that announces bosses and secret rooms.</summary>
public sealed class BannerUI : Screen
{
    private readonly Image content;
    private readonly Label text;
    private Sequence? s;

    public BannerUI() =>
        Add(
            Picture("Screens/banner")
                .High(132)
                .Across(0.5f, 220)
                .As(out content)
                .Holding(Kit.Number(46).Fill(new Edges(40, 12)).As(out text))
        );

    /// <summary>Opens, shows the text for a second, and closes.</summary>
    public void Build(string str) => s = Closing(Opening(str).Pause(1));

    /// <summary>Opens and stays open, or closes.</summary>
    public void BuildShow(bool show, Action? callback, string str = "")
    {
        if (show)
            s = Opening(str).OnComplete(callback);
        else
            Closing(Tween.Sequence()).OnComplete(callback);
    }

    public void BuildText(string str) => text.Text = str;

    public void RefreshSequence()
    {
        var running = s;
        // Cleared first, so a callback run by the completion that opens the banner again does not
        // find the old sequence here.
        s = null;
        running?.Kill(complete: true);
    }

    private Sequence Opening(string str)
    {
        // Must precede the line below: completing an old closing sets Active to false, which would
        // hide the new banner.
        RefreshSequence();
        (Active, content.Scale, text.Color, text.Text) = (true, new(1, 0), Color.Clear, str);
        return Tween
            .Sequence()
            .Append(content.TweenScaleY(1, 0.5f).Eased(Ease.OutBack))
            .Append(text.TweenColor(Color.White, 0.5f));
    }

    private Sequence Closing(Sequence before) =>
        before
            .Append(text.TweenColor(Color.Clear, 0.2f).Eased(Ease.InExpo))
            .Join(content.TweenScaleY(0, 0.35f).Eased(Ease.InExpo))
            .OnComplete(() => Active = false);
}

/*
 * Shows one article in a dialog, reusing a single Letter that each Build overwrites.
 */
namespace Tarnby.Game;

/// <summary>One announcement, whole.</summary>
public sealed class NewsInfoUI : Screen
{
    private readonly Letter letter;

    public NewsInfoUI()
    {
        Add(
            Kit.Dialog(width: 660, title: out var ribbonText, close: out Button closeBT, new Letter().As(out letter))
                .WithMask(out var maskBT)
        );
        ribbonText.Says("kNews");
        ClosedBy(closeBT, maskBT);
    }

    public void Build(News article)
    {
        Active = true;
        // An article without a title in the player's language gets the general news heading.
        var title = article.titleByLang == "" ? Tr("kNews") : article.titleByLang;
        // News has no sender, so that field stays blank; startAt must be in Unix seconds.
        letter.Write(title, from: "", article.startAt, article.contentByLang, textHeight: 500);
    }
}

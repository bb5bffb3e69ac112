/*
 * Holds the dialog around the news table. The constructor builds the layout once, and Build must
 * be called at each opening to show the screen and take the current articles.
 */
namespace Tarnby.Game;

/// <summary>The list of announcements.</summary>
public sealed class NewsUI : Screen
{
    public readonly NewsTableView tableView;

    public NewsUI()
    {
        Add(
            Kit.Dialog(
                    width: 700,
                    title: out var titleText,
                    close: out Button closeBT,
                    new Showcase(
                        Color.Hex(0x2FA39A),
                        180,
                        Icon(150, "Icons/event_news"),
                        Picture("Title/logo").Sized(340, 150)
                    ),
                    Kit.Well(0, new NewsTableView().High(550).As(out tableView)).Padded(0, 10)
                )
                .WithMask(out var maskBT)
        );
        titleText.Says("kNews");
        ClosedBy(closeBT, maskBT);
    }

    public void Build()
    {
        Active = true;
        // Without this the table would keep the snapshot of its last Reload, and news fetched
        // since then would be missing from the rows.
        tableView.Reload();
    }
}

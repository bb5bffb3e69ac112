/*
 * Builds the leaderboard screen: tabs, a scrolling board, three fixed rows for the player's
 * surroundings, and a help panel. The other half of the class fills these controls; choosing a tab
 * leads to its ShowBoard.
 */
namespace Tarnby.Game;

public sealed partial class RankListUI : Screen
{
    private readonly TextTabBTs tabsParent;
    private readonly VelTableView tableView;
    /// <summary>
    /// Shares the well with the table and failureText; ShowBoard and Receive switch the spinner and
    /// the failure note.
    /// </summary>
    private readonly Spinner spinner;
    private readonly Label failureText;
    /// <summary>
    /// Stand outside the table, so the player's place stays visible wherever the board is scrolled.
    /// </summary>
    private readonly RankCellUI before,
        myRankUI,
        after;
    private readonly HelpInfoUI helpInfoUI;

    public RankListUI()
    {
        // The table is 5.5 rows high, 506 in all, so a sixth row shows by half.
        AddAll(
            Kit.Dialog(
                    width: 700,
                    title: out var titleTxt,
                    close: out Button closeBtn,
                    Row(12, new TextTabBTs().Growing().As(out tabsParent), Kit.HelpButton(out Button infoBT)),
                    Kit.Well(
                            0,
                            new VelTableView().High(5.5f * RankCellUI.RowHeight).As(out tableView),
                            Kit.Spinner().At(0, 0).As(out spinner),
                            Kit.Note(28).Fill(40).Says("NetworkError").As(out failureText)
                        )
                        .Padded(0, 10),
                    Column(
                        0,
                        Row(8, Icon(44, "Icons/rank"), Kit.Heading(28).Says("MyRanking")).High(52),
                        new RankCellUI().High(80).As(out before),
                        new RankCellUI().High(RankCellUI.RowHeight).As(out myRankUI),
                        new RankCellUI().High(80).As(out after)
                    )
                )
                .WithMask(out var maskBtn)
                .WithPanel(out var panel),
            new HelpInfoUI().As(out helpInfoUI)
        );
        panel.At(0, -32).Gap = 12;
        titleTxt.Says("Leaderboard");
        ClosedBy(closeBtn, maskBtn);
        // The tab index is cast straight to the enum, so tabs must keep its order: 0 is
        // RankLayerDate, 1 is RankLayer.
        tabsParent.BuildTextTabBTsImageChange(index => ShowBoard((RankListType)index));
        infoBT.Clicked += ShowHelp;
    }
}

/*
 * Lists invited players in a table fed through the delegate methods. BuildShareListUI asks
 * Promotion for the list, and Open runs with the answer, stores it, shows the screen and reloads
 * the table. The table then reads the count, row height and cells back from passives, so that
 * field must be set before the reload.
 */
namespace Tarnby.Game;

/// <summary>The players whom this one has invited, and how deep each has come.</summary>
public sealed class ShareListUI : Screen, VelTableViewDelegate
{
    private readonly VelTableView tableView;
    private readonly Label nullText;
    /// <summary>
    /// Empty until an answer arrives, so the table counts zero rows if it asks earlier.
    /// </summary>
    private List<RankElement> passives = [];

    public ShareListUI()
    {
        Add(
            Kit.Dialog(
                    width: 680,
                    title: out var titleTxt,
                    close: out Button closeBtn,
                    Kit.Well(
                            0,
                            new VelTableView().High(6.5f * RankCellUI.RowHeight).As(out tableView),
                            Kit.Note(28).Fill(40).Says("kShareListNull").As(out nullText)
                        )
                        .Padded(0, 10),
                    Kit.Button(out Button enterBT, Tone.Neutral).Wide(380).Says("kShareManual")
                )
                .WithMask(out var maskBtn)
        );
        titleTxt.Says("kShareList");
        tableView.initWithDelegate(this);
        ClosedBy(closeBtn, maskBtn);
        enterBT.Clicked += () => GlobalController.shareCodeUI.BuildShareCodeUI();
    }

    /// <summary>
    /// The screen is not shown here but in Open, once the request has been answered.
    /// </summary>
    public void BuildShareListUI() => Promotion.GetPassives(WaitingFor<Promotion.Passives?>("请求下线数据", Open));

    public int numberOfCellsInTableView() => passives.Count;

    public float cellHeightForIndex(int index) => RankCellUI.RowHeight;

    /// <summary>
    /// Rows are recycled, so each one is built anew from its index and never keeps an earlier
    /// player's data.
    /// </summary>
    public VelTableViewCell cellForIndex(int index) =>
        tableView.Reuse<RankCellUI>().With(cell => cell.Build(index, passives[index], RankCellUI.LayerScore, false));

    private void Open(Promotion.Passives? answer)
    {
        // A null answer leaves Active and the previous list untouched, while an empty list opens
        // the screen with the note in place of rows.
        if (answer is null)
        {
            Wording.Toast("ConnectError");
            return;
        }
        (Active, passives, nullText.Active) = (true, answer.passives, answer.passives is []);
        tableView.ReloadData(false);
    }
}

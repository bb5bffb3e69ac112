/*
 * Lists the gems that fit a miner and equips the one tapped. Build opens the dialog and loads the
 * table, which acts as its own delegate for rows. The tapped gem goes to GlobalGame.EquipGem,
 * whose callback leads back to the miner.
 */
namespace Tarnby.Game;

/// <summary>Lets the player choose a gem for a miner that wears none.</summary>
public sealed class GemEquipUI : Screen
{
    private readonly GemEquipTableView tableView;

    public GemEquipUI()
    {
        Add(
            Kit.Dialog(
                    width: 580,
                    title: out var titleText,
                    close: out Button closeBT,
                    Kit.Note().Says("GemChoose"),
                    Kit.Well(0, new GemEquipTableView().As(out tableView))
                )
                .WithMask(out var maskBT)
        );
        titleText.Says("Gem");
        ClosedBy(closeBT, maskBT);
    }

    public void Build(MinerData miner)
    {
        Active = true;
        tableView.Reload(miner, gem => GlobalGame.EquipGem(miner, gem, _ => GemInfoUI.ReturnToMiner(this, miner)));
    }
}

public sealed class GemEquipTableView : VelTableView, VelTableViewDelegate
{
    private List<Data.GemData> dataList = [];
    private Action<Data.GemData>? callBack;

    /// <summary>
    /// Only gems in stock whose type equals the miner's are listed. The list is set before Show, as
    /// the rows are read from it. Two gems give two rows of height; ten stop at 6.5 rows.
    /// </summary>
    public void Reload(MinerData miner, Action<Data.GemData> chosen)
    {
        (dataList, callBack) = (Store.gemsList.FindAll(gem => gem.Count > 0 && (int)gem.Type == miner.Type), chosen);
        Height = GemUI.RowHeight * Math.Min(dataList.Count, 6.5f);
        Show(this);
    }

    public int numberOfCellsInTableView() => dataList.Count;

    public float cellHeightForIndex(int index) => GemUI.RowHeight;

    public VelTableViewCell cellForIndex(int index) =>
        Reuse<GemUI>()
            .With(cell => cell.Build(dataList[index], showBg: false, () => callBack?.Invoke(dataList[index])));
}

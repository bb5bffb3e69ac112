/*
 * Runs batch actions on the miners selected in the table. Opening a group or changing the filter
 * leads to UpdateSelectGroup, which selects anew, while a single tick leads straight to
 * UpdateSelectList, which reprices the buttons. The actions check the selection, ask the player
 * and then hand it to GlobalGame. The outcome of a merge or promotion comes back through Report.
 */
using static Tarnby.Game.Wording;

namespace Tarnby.Game;

/// <summary>Fires, merges or promotes many hired miners of one kind at once.</summary>
public sealed partial class MinerBatchUI
{
    /// <summary>
    /// The fewest stars at which RaiseQualities counts a miner as ready.
    /// </summary>
    private const int StarsForQuality = 5;

    /// <summary>
    /// The merge price before UnlessVip. MergeStars takes zero here to mean that nothing can be
    /// merged, whatever UnlessVip makes of the price.
    /// </summary>
    private long starDiamondCost;

    private List<MinerData> Selection => tableView.selectList;

    public void BuildMinerBatchUI()
    {
        Active = true;
        selectUI.BuildQualitySelectUI("miner", Refilter, (int)QualityType.Legendary);
        tableView.BuildMinerBatchTableView(UpdateSelectGroup, UpdateSelectList);
    }

    /// <summary>
    /// A new quality may no longer pass the filter, so the whole selection is made again, and ticks
    /// set by hand are lost.
    /// </summary>
    public void UpdateMinerQuality(MinerData m)
    {
        if (Active)
            Refilter();
    }

    public void UpdateMinerLock(MinerData m)
    {
        if (!Active)
            return;
        tableView.UpdateMiner(m);
        // Locking takes the miner out of the selection, and the prices follow only if it was in
        // it. Unlocking does not put it back.
        if (m.Locked && Selection.RemoveAll(selected => selected.Id == m.Id) > 0)
            UpdateSelectList();
        tableView.UpdateMinerSelect(m);
    }

    public void RemoveMiner(MinerData m)
    {
        if (Active)
            tableView.RemoveMiner(m);
    }

    /// <summary>Selects what the filter lets through of the open group.</summary>
    public void UpdateSelectGroup()
    {
        // Refilter comes here without going through SelectGroup, so the old selection must be
        // cleared here too.
        Selection.Clear();
        Selection.AddRange(
            tableView.OpenMiners.Where(miner =>
                !miner.Locked && miner.Quality < (int)QualityType.God && selectUI.IsSettingSelect(miner.Quality)
            )
        );
        UpdateSelectList();
    }

    /// <summary>
    /// Has to run after each change to Selection, because starDiamondCost and both button prices
    /// are derived from it only here.
    /// </summary>
    public void UpdateSelectList()
    {
        starDiamondCost = Prices.Merges(Selection);
        fireBT.Refund(Selection.Sum(Prices.Sale));
        starBT.Quote(Prices.UnlessVip(starDiamondCost));
    }

    /// <summary>The name of a miner too precious to be fired in a batch.</summary>
    private static string? Precious(MinerData miner) =>
        ((QualityType)miner.Quality, (MinerType)miner.Type) switch
        {
            (>= QualityType.God, _) => Tr("God") + Tr("Miner"),
            (QualityType.Legendary, MinerType.Death) => Tr("Legendary") + Tr("Death"),
            _ => null,
        };

    private Action WithSelection(Action action) =>
        () =>
        {
            if (Selection is [])
                Toast("kMinerSelectTip");
            else
                action();
        };

    private void Confirm(string key, Action confirmed) => GlobalTips.Confirm(Tr(key, Selection.Count), confirmed);

    private void Refilter()
    {
        UpdateSelectGroup();
        tableView.ReloadTableView(false);
    }

    private void Fire()
    {
        // One precious miner blocks the whole batch, and the message names the first one found.
        // The filter leaves out miners of God quality, but a row can also be ticked by hand.
        if (Selection.Select(Precious).FirstOrDefault(name => name is not null) is { } precious)
            Toast("kFireAllDeathTip", precious);
        else
            Confirm(
                "kFireAllTip",
                () => Confirm("kFireAllTip2", () => GlobalGame.sellMiners(Selection, fireBT.WorldPosition))
            );
    }

    private void MergeStars()
    {
        // The cost is fixed before the question, so the amount checked against the player's
        // diamonds is also the amount sent.
        var cost = Prices.UnlessVip(starDiamondCost);
        if (starDiamondCost <= 0)
            Toast("kStarSelectTip");
        else if (GameManager.DiamondValueAll() < cost)
            Toast("DiamondNotEnoughTipLite");
        else
            Confirm(
                "kStarAllTip",
                () =>
                    GlobalGame.MinerUpdradeStarBatch(
                        [.. Selection],
                        cost,
                        done => Report(done ? "StarSuccessTipLite" : "StarFailedTipLite")
                    )
            );
    }

    private void RaiseQualities()
    {
        // One ready miner is enough, and then the whole selection is sent: with miners of 5 and 2
        // stars, both go into the request.
        if (Selection.Exists(miner => miner is { Star: >= StarsForQuality, Quality: < (int)QualityType.God }))
            Confirm("kQualityAllTip", () => Confirm("kQualityTip", Send));
        else
            Toast("kQualitySelectTip");

        void Send() =>
            GlobalGame.MinerUpdradeQualityBatch(
                [.. Selection],
                done => Report(done ? "QualitySuccessTipLite" : "QualityFailedTipLite")
            );
    }

    /// <summary>
    /// Runs after success and failure alike, so prices and rows are brought up to date in both
    /// cases.
    /// </summary>
    private void Report(string key)
    {
        Toast(key);
        UpdateSelectList();
        tableView.ReloadTableView(false);
    }
}

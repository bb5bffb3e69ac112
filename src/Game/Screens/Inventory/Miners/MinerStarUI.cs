/*
 * Runs the star dialog: the player picks miners to consume, then pays with diamonds or by the free
 * button. Build stores the miner, reloads the table and fills the fixed texts, while UpdateUI
 * redraws what depends on the selection. The table owns that selection, and both payments read it
 * only when the player confirms.
 */
using System.Text.Json.Nodes;
using static Tarnby.Game.Wording;

namespace Tarnby.Game;

/// <summary>Gives a miner its next star, for others of its kind and quality.</summary>
public sealed partial class MinerStarUI
{
    private MinerData data = null!;

    /// <summary>
    /// Worked out on each read, because diamondNeed belongs to the table and can differ from one
    /// selection to the next.
    /// </summary>
    private long Cost => Prices.UnlessVip(tableView.diamondNeed);

    /// <param name="notShowAll">Leave the members of teams out again.</param>
    public void Build(MinerData miner, bool notShowAll)
    {
        (data, Active) = (miner, true);
        GameManager.DoGuideProgress(ProgressType.StarMiner);
        if (notShowAll)
            showAllSelectBT.Select(false);
        // Must follow the reset of the check box, whose state it passes on. A new miner starts
        // with an empty selection, whereas ToggleShowAll keeps the one already made.
        tableView.Reload(miner, showAllSelectBT.isSelect(), clearSelect: true);

        var attack = GlobalGame.minerAttackWithMinerData(miner);
        var gain = GlobalGame.minerAttackWithMinerData(miner, addStar: 1) - attack;
        minerIconUI.BuildMinerData(miner, false, true);
        (minerNameText.Text, minerNameText.Color) = (
            GlobalGame.MinerNameTrue(miner, true),
            GlobalGame.colorWithQuality((QualityType)miner.Quality)
        );
        minerAttackText.Text = Tr("Attack", attack.ValuePowerToString() + Gain(gain.ValuePowerToString()));
        minerLevelText.Text = Tr("Level", GlobalEnum.MinerLevel(miner));
        freeBT.Build(ProductType.ProductStar, FreeBT.FreeStatusType.Normal, StarForVideo);
        UpdateUI();
    }

    protected override void Update()
    {
        if (GlobalGame.isPlaying)
            UpdateUI();
    }

    private void UpdateUI()
    {
        noText.Active = tableView.numberOfCellsInTableView() == 0;
        progressText.Text = $"{tableView.consumeExp}/{tableView.needExp} {Tr("StarExp")}";
        // The cast makes the division fractional: 3 of 4 fills 0.75, where dividing two whole
        // numbers would give 0.
        progressSlider.FillAmount = (float)tableView.consumeExp / tableView.needExp;
        freeBT.Active = !User.IsVip();
        starBT.Charge(Cost);
        // Comes after Charge because &= can only switch the button off, never on.
        starBT.Interactable &= tableView.IsComplete;
    }

    private void ToggleShowAll()
    {
        showAllSelectBT.Select(!showAllSelectBT.isSelect());
        tableView.Reload(data, showAllSelectBT.isSelect(), clearSelect: false);
    }

    /// <summary>
    /// The selection is copied into a new list, and the cost read, inside the callback, thus on
    /// confirmation and not when the question opens.
    /// </summary>
    private void StarForDiamonds() =>
        GlobalTips.Confirm(
            Tr("StarTip"),
            () =>
                GlobalGame.MinerUpgradeStar(
                    data,
                    [.. tableView.consumeList],
                    Cost,
                    raised => ToastUnless(raised, "StarFailedTipLite")
                )
        );

    private void StarForVideo()
    {
        if (!tableView.IsComplete)
            Toast("StarTipLite");
        else if (GlobalGame.IsShowAdsFreeBT() && !VelAD.IsLoaded)
            Toast("ADNOTipLite");
        else
            GlobalTips.Confirm(Tr("StarTip"), () => freeBT.Do(null, "UpgradeStar", Order()));

        // For target 7 and chosen miners 3 and 9 this yields miner_id 7 and stuff_ids [3, 9].
        JsonObject Order() =>
            new()
            {
                ["miner_id"] = data.Id,
                ["stuff_ids"] = new JsonArray([.. tableView.consumeList.Select(miner => (JsonNode)miner.Id)]),
            };
    }
}

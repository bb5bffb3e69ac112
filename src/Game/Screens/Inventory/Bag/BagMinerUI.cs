/*
 * Shows the hired miners in a table, with buttons that change the current team. UpdateUI is the
 * full refresh: it marks the team's button, reloads the table and rewrites the count. News of
 * single miners goes through ShownList, which is null while the page is off screen, so it is
 * dropped there; Show calls Build, which reloads the table.
 */
namespace Tarnby.Game;

/// <summary>The hired miners, and the three teams that they can be put in.</summary>
public sealed class BagMinerUI : BagContentUI
{
    private readonly MinersTableView tableView = new();
    private readonly InfoUI infoUI = new();
    private readonly TeamButtons minerListBT;

    public BagMinerUI()
    {
        toolbar.AddAll(
            new TeamButtons(SwitchTeam, new(76, 72), gap: 0).Padded(new Edges(0, 0, 12, 0)).As(out minerListBT),
            new BagButtonUI("Icons/boss").As(out var teamSettingBT),
            new BagButtonUI("Icons/batch").As(out var minerBatchBT),
            new BagButtonUI("Screens/view_flat", "Screens/view_grouped").As(out var minerChangeBT)
        );
        AddAll(tableView.Growing(), infoUI);
        titleBT.Clicked += ShowLimit;
        teamSettingBT.Clicked += () => GlobalController.teamSettingUi.Show();
        minerBatchBT.Clicked += () => GlobalController.minerBatchUI.BuildMinerBatchUI();
        minerChangeBT.Switches(() => GlobalPrefs.Tree, grouped => GlobalPrefs.Tree = grouped, tableView.Reload);
    }

    private MinersTableView? ShownList => ActiveInHierarchy ? tableView : null;

    public override void Build() => UpdateUI();

    public void UpdateUI()
    {
        minerListBT.Mark(User.TeamIndex);
        tableView.Reload();
        UpdateMinerCount();
    }

    /// <summary>
    /// Reads for example "Miner  3/5": three in the current team, with room for five. It doesn't
    /// touch the table, so it also runs while the page is hidden.
    /// </summary>
    public void UpdateMinerCount() =>
        titleText.Text = $"{Tr("Miner")}  {Store.teamList[User.TeamIndex].TeamList.Count}/{User.TeamCount}";

    public void UpdateMiner(MinerData miner) => ShownList?.UpdateMiner(miner);

    public void UpdateMinersAttack() => ShownList?.UpdateMinersAttack();

    public void InsertMiner(MinerData miner) => ShownList?.AddMiner(miner);

    public void RemoveMiner(MinerData miner) => ShownList?.RemoveMiner(miner);

    public void ReloadMiner()
    {
        if (ActiveInHierarchy)
            Build();
    }

    public void HideInfoUI() => infoUI.hide();

    /// <summary>
    /// Gives another limit than the title does: all hired miners against minerHiredCountMax, not
    /// one team against TeamCount.
    /// </summary>
    private void ShowLimit() =>
        infoUI.Tell(
            titleBT,
            $"{Tr("MinerMax")}  {Store.miners.Count}/{(long)RuleConfig.minerHiredCountMax}",
            width: 600
        );

    private void SwitchTeam(int team) =>
        GlobalGame.SwitchTeam(
            team,
            switched =>
            {
                // A refused switch leaves the page as it was and gives a tip without a numeral.
                // After a switch to team 1 the tip gets "Ⅱ", since teams count from 0.
                if (switched)
                    UpdateUI();
                GlobalTips.addTipLite(
                    switched ? Tr("TeamChangedTipLite", TeamButtons.Numeral(team)) : Tr("TeamChangeTipLite")
                );
            }
        );
}

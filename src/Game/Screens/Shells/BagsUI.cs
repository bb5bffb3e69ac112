/*
 * Declares the bag's page types, two public flags and the calls through which other code reports
 * changes in items, miners and cores. The calls have empty bodies, so they are harmless in any
 * order.
 */
namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class BagsUI : Screen
{
    public enum PageType
    {
        Leader,
        Miner,
        Item,
        Setting,
        All,
    }

    /// <summary>
    /// Nothing in this class reads or sets these; their values are up to the callers.
    /// </summary>
    public bool isAnimate,
        isShow;

    public void Build(PageType page) { }

    public void SetActiveBTs() { }

    public void UpdateVip() { }

    public void UpdateCoreList() { }

    public void UpdateWithLayerAdd() { }

    public void UpdateWeapon(CoreDataNew weapon) { }

    public void ShowMinersUI(bool show) { }

    public void InsertItem(ItemDataNew item) { }

    public void InsertMiner(MinerData miner) { }

    public void RemoveMiner(MinerData miner) { }

    public void UpdateMiner(MinerData miner) { }

    public void UpdateBagMinerUI() { }

    public void UpdateGems() { }

    public void UpdateMinerCount() { }

    public void UpdateTrinket(CoreDataNew core) { }
}

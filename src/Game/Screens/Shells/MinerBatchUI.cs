namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class MinerBatchUI : Screen
{
    public void RemoveMiner(MinerData miner) { }

    public void UpdateMinerLock(MinerData miner) { }

    public void UpdateMinerQuality(MinerData miner) { }
}

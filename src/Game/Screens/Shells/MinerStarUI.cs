namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class MinerStarUI : Screen
{
    public readonly Button closeBT = new();

    public void Build(MinerData miner, bool notShowAll) { }
}

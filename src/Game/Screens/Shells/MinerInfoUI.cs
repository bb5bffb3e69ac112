namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class MinerInfoUI : Screen
{
    public readonly Button closeBT = new();

    public void Build(MinerData miner, bool canNext) { }
}

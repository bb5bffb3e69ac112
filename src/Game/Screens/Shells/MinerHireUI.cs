namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class MinerHireUI : Screen
{
    public void Build() { }

    public void Build(MinerData miner, Action? returnBack) { }

    public void Build(List<MinerData> list, Action? returnBack) { }
}

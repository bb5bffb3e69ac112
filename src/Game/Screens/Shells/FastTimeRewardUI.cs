namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class FastTimeRewardUI : Screen
{
    public void Build(RewardInfo reward) { }
}

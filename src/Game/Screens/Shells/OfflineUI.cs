namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class OfflineUI : Screen
{
    public void Build(RewardInfo reward) => Active = true;
}

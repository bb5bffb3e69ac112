namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class NewPlayerRewardUI : Screen
{
    public void Build() { }
}

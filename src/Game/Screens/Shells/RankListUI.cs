namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class RankListUI : Screen
{
    public void Show() { }
}

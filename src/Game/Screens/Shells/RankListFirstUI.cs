namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class RankListFirstUI : Screen
{
    public void Show(Action? callBack) { }
}

namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class NewsUI : Screen
{
    public readonly Shell tableView = new();

    public void Build() { }
}

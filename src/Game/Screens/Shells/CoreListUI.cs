namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class CoreListUI : Screen
{
    public void UpdateList() { }
}

namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class AutosUI : Screen
{
    public void UpdateUI() { }
}

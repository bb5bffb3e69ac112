namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class ShopsUI : Screen
{
    public void Build(bool bottom) { }

    public void Show(bool bottom) { }
}

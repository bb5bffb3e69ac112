namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class VipInfoUI : Screen
{
    public void Build() { }
}

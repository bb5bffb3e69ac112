namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class EventUI : Screen
{
    public void Refresh(bool first) { }

    public void Shake() { }

    public void Click() { }
}

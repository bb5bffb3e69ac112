namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class StoneInfoUI : Screen
{
    public void UpdateProAll() { }

    public readonly Button closeBT = new();
}

namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class ChestInfoUI : Screen
{
    public readonly Button closeBT = new();
}

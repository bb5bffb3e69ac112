namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class RebornUI : Screen
{
    public void Build(int diamond, Action<bool> callback) => Active = true;
}

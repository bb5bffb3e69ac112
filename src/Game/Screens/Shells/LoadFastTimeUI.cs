namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class LoadFastTimeUI : Screen
{
    public void FastTimeStart() { }

    public void FastTimeEnd(Action? callback) => callback?.Invoke();
}

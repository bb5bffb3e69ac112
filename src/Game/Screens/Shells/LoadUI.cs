namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class LoadUI : Screen
{
    public void Loading(bool show, float duration, Action? callback) =>
        Tween.Sequence().Pause(duration).OnComplete(callback);
}

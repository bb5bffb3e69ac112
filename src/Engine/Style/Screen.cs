namespace Tarnby.Engine;

/// <summary>A full-screen node that starts inactive: the base of everything that opens over the game.</summary>
public class Screen : Node
{
    public Screen() => this.Fill().Hidden();

    /// <summary>Lets each of the buttons close the screen.</summary>
    protected void ClosedBy(params ReadOnlySpan<Button> buttons)
    {
        foreach (var button in buttons)
            button.Clicked += () => Active = false;
    }
}

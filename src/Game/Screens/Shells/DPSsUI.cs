namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class DPSsUI : Screen
{
    public void Show(List<UnitModel> list) { }

    public void Hide() { }

    public void UpdateDPS() { }
}

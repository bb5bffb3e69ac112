namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class StoneOpenUI : Screen
{
    public void Build() { }

    public void Build(QualityType quality, List<Data.GemData> gemList, bool returnBack) { }
}

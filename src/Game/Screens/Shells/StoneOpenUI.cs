namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class StoneOpenUI : Screen
{
    public StoneOpenUI() => ClosedBy(Add(Kit.Mask(out _)));

    public void Build() => Active = true;

    public void Build(QualityType quality, List<Data.GemData> gemList, bool returnBack) => Active = gemList.Count > 0;
}

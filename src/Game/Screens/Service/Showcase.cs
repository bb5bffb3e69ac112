namespace Tarnby.Game;

/// <summary>A lit stage in one colour, on which a screen shows off what it offers.</summary>
public sealed class Showcase : Box
{
    public Showcase(Color color, float height, params ReadOnlySpan<Node> exhibits)
    {
        Gap = 8;
        var light = new Halo(2.6f * height).Tinted(Color.Lerp(color, Palette.Text, 0.6f));
        this.On("Screens/showcase").Tinted(color).High(height).Add(new Node(light).Fill(6).Clipping());
        AddAll(exhibits);
    }
}

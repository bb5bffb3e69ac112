namespace Tarnby.Game;

/// <summary>A link as a black code on a white plate.</summary>
public sealed class QRCode : Box
{
    private readonly Image code;

    public QRCode(float side) => this.On("Screens/plate").Padded(12).Sized(side + 24).Add(Icon(side).As(out code));

    public Sprite? Texture
    {
        get => code.Sprite;
        set => code.Sprite = value;
    }

    public void Encode(string link) =>
        Texture = VelShare.GenerateQRImageWithColor(link, (int)code.Width, (int)code.Width, Color.Black);
}

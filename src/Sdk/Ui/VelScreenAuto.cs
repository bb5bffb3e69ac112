namespace Tarnby.Sdk;

/// <summary>A background picture that covers the screen without distortion.</summary>
public sealed class VelScreenAuto(Sprite? sprite) : Image(sprite)
{
    protected override void Start()
    {
        if (Sprite is { Size: var size })
            Size = size * Math.Max(VelScreen.widthTrue / size.X, VelScreen.heightTrue / size.Y);
        else
            Log.Error("没有sprite");
    }
}

namespace Tarnby.Battle;

/// <summary>A colour with channels from 0 to 1. This project knows no engine, so it has its own.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1)
{
    public static Rgba White => new(1, 1, 1);
    public static Rgba Grey => new(0.5f, 0.5f, 0.5f);

    public static Rgba FromBytes(byte red, byte green, byte blue) => new(red / 255f, green / 255f, blue / 255f);
}

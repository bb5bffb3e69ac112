/*
 * Holds the colours shared by the interface's controls and text, and the tones a button can take.
 */
namespace Tarnby.Engine;

public static class Palette
{
    public static readonly Color Outline = Color.Hex(0x24160F);
    public static readonly Color Panel = Color.Hex(0x2B2233);
    public static readonly Color Rim = Color.Hex(0x4A3B57);
    public static readonly Color Row = Color.Hex(0x3A2F45);
    public static readonly Color Text = Color.Hex(0xFFF4DC);
    public static readonly Color Secondary = Color.Hex(0xB9A9C6);
    public static readonly Color Green = Color.Hex(0x5DBB46);
    public static readonly Color Amber = Color.Hex(0xFFAE00);
    public static readonly Color Red = Color.Hex(0xE2503C);
    public static readonly Color Blue = Color.Hex(0x3D8FE0);

    /// <summary>What darkens the game behind a dialog.</summary>
    public static readonly Color Shade = Color.Hex(0x0D0812, 0.74f);
}

/// <summary>What a button's colour says.</summary>
public enum Tone
{
    /// <summary>
    /// Kit.ButtonFace puts the member's name in lower case into the picture's name, so Confirm
    /// loads "Kit/button_confirm"; renaming a member changes which picture is asked for.
    /// </summary>
    Confirm,
    Price,
    Danger,
    Neutral,
    Quiet,
}

using System.Numerics;

namespace Tarnby.Sdk;

/// <summary>The screen's measures. The host letter-boxes the stage, so the stage is the screen, whatever the window.</summary>
public static class VelScreen
{
    static VelScreen()
    {
        InitSelf();
        Log.Error(FormattableString.Invariant($"屏幕分辨率：{widthTrue}*{heightTrue}"));
        Log.Error(FormattableString.Invariant($"UI分辨率：{widthUI}*{heightUI}"));
        Log.Error(FormattableString.Invariant($"尺寸：{Stage.Size.X}*{Stage.Size.Y}"));
    }

    /// <summary>The reference resolution, stretched on one side to the screen's shape.</summary>
    public static float widthTrue { get; private set; }
    public static float heightTrue { get; private set; }

    /// <summary>The screen's shape with the reference's short side.</summary>
    public static float widthUI { get; private set; }
    public static float heightUI { get; private set; }

    public static float scaleXY => widthTrue / widthUI;

    /// <summary>The room that a notch takes. A window has none.</summary>
    public static int SafeAreaHeight => 0;

    public static bool IsLandscape => Stage.Size.Y < Stage.Size.X;

    /// <summary>Whether the device is held on its side. A window never is.</summary>
    public static bool IsLandscape2 => false;

    public static void InitSelf() => InitSelf(Stage.Size);

    internal static void InitSelf(Vector2 pixels)
    {
        const float shortSide = VelConfig.width;
        const float longSide = VelConfig.height;
        var (x, y) = (pixels.Y < pixels.X) == VelConfig.isLandscape ? (pixels.X, pixels.Y) : (pixels.Y, pixels.X);
        (widthUI, heightUI) = Enclosing(shortSide, shortSide);
        (widthTrue, heightTrue) = x < y ? Enclosing(shortSide, longSide) : Enclosing(longSide, shortSide);

        (float, float) Enclosing(float width, float height) =>
            x / y > width / height ? (height * x / y, height) : (width, width * y / x);
    }
}

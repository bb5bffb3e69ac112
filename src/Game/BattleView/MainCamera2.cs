namespace Tarnby.Game;

/// <summary>Where the mine's camera looks, and conversions between the mine and the screen.</summary>
public static class MainCamera2
{
    public const float autoScaleMin = 9;

    public static float autoScaleMax { get; private set; } = 14;
    public static float offsetX { get; private set; }
    public static bool isOffset { get; private set; }
    public static float aimX { get; private set; }
    public static float aimXCurrent { get; private set; }
    public static Vector2 aimPos { get; private set; }
    public static Vector2 aimCurrent { get; private set; }

    private static float Size => Stage.Camera.OrthographicSize;

    private static float HalfWidth => Size / VelScreen.heightUI * VelScreen.widthUI;

    public static void CheckScreenLandscape() => ScreenLandscapeChangedHandler();

    public static void ScreenLandscapeChangedHandler() => SetOrthographicSizeDelta(0);

    /// <summary>The zoom is fixed: whatever the delta, the size goes back to the configured one.</summary>
    public static void SetOrthographicSizeDelta(float delta) =>
        Stage.Camera.OrthographicSize = autoScaleMax = GameConfig.viewportMin;

    /// <param name="now">Move there at once; otherwise the aim is only noted.</param>
    public static void SetCameraAim(Vector2 point, bool now)
    {
        aimPos = point;
        if (!now)
            return;
        aimCurrent = point;
        SetCameraPosition();
    }

    public static void SetCameraAimX(float x, bool now)
    {
        aimX = x;
        if (!now)
            return;
        aimXCurrent = x;
        SetCameraPosition();
    }

    public static void SetCameraPosition() => GlobalController.mainCamera.SetAimPosition(aimCurrent);

    public static Vector2 uiPosition(Vector2 world) => Stage.Camera.WorldToUi(world);

    public static float ToUI(float length) => length * Stage.Camera.Zoom;

    public static float ToWorld(float length) => length / Stage.Camera.Zoom;

    public static bool IsUnitInside(UnitModel unit, float aimX) =>
        GameManager.PointPosition(unit.position.x - unit.RadiusCurrent(), 0).X < aimX + HalfWidth;

    /// <summary>More than a whole view's width left of the aim.</summary>
    public static bool IsOutside(Node node, float aimX) => node.LocalPosition.X + HalfWidth < aimX - HalfWidth;

    public static void SetOffsetX(float delta) =>
        (offsetX, isOffset) = (Math.Clamp(offsetX + delta, -Size, Size), true);

    public static void SetOffsetOver() => isOffset = false;
}

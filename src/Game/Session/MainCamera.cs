namespace Tarnby.Game;

/// <summary>Keeps the camera on its aim, lowered while a panel covers the bottom of the screen.</summary>
public sealed class MainCamera(Camera camera)
{
    // Half of what the panel covers beyond the ordinary controls, so the aim stays in the middle of what is left.
    private const float FullShift = (GameConfig.uiBagHeight - GameConfig.uiBattleOffsetY) / 2;

    public Camera cameraMain => camera;

    /// <summary>How far the panel is open, from 0 to 1. Call <see cref="UpdateUI"/> after a change.</summary>
    public float valueY { get; set; }
    public Vector2 aimPos { get; private set; }

    public void SetAimPosition(Vector2 pos)
    {
        aimPos = pos;
        UpdateUI();
    }

    public void UpdateUI() => camera.LocalPosition = aimPos with { Y = aimPos.Y - valueY * FullShift / uiLengthEach() };

    /// <summary>Interface units for one world unit.</summary>
    public float uiLengthEach() => camera.Zoom;

    /// <summary>A point of the mine in interface units from the centre of the screen.</summary>
    public Vector2 uiPosition(Vector2 pos) => camera.WorldToUi(pos);
}

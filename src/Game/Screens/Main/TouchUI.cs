namespace Tarnby.Game;

/// <summary>Dragging up over the mine zooms out, and dragging down zooms in.</summary>
public sealed class TouchUI : TouchArea
{
    private const float DragForOneUnit = 15;

    private float scale;
    private Vector2 touchPosition;

    public TouchUI()
    {
        this.Fill();
        Down += OnButtonDown;
        Up += OnButtonUp;
        Dragged += OnButtonDrag;
    }

    private void resetTouchs(PointerEvent pointer) =>
        (touchPosition, scale) = (pointer.Position, Stage.Camera.OrthographicSize);

    private void OnButtonDown(PointerEvent pointer) => resetTouchs(pointer);

    private void OnButtonUp(PointerEvent pointer) => resetTouchs(pointer);

    private void OnButtonDrag(PointerEvent pointer)
    {
        var wanted = scale + (pointer.Position.Y - touchPosition.Y) / DragForOneUnit;
        Stage.Camera.OrthographicSize = Math.Clamp(wanted, GameConfig.viewportMin, GameConfig.viewportMax);
        // Start afresh at a limit, so that turning back acts at once.
        if (Stage.Camera.OrthographicSize != wanted)
            resetTouchs(pointer);
    }
}

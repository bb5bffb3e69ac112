namespace Tarnby.Game;

/// <summary>A panel that slides up from the bottom of the screen, while the mine moves up to stay in sight.</summary>
public static class Drawer
{
    private const float Seconds = 0.35f;

    private static Tween? cameraMove;

    /// <summary>Shut: its top edge lies on the bottom of the screen.</summary>
    public static Box Panel(float height, params ReadOnlySpan<Node> content) =>
        Column(12, content)
            .On("Screens/drawer")
            .Padded(new Edges(16, 24, 16, 8))
            .High(height)
            .Across(0)
            .Pivoted(Anchor.Top)
            .Blocking();

    public static Tween Slide(Node panel, bool open)
    {
        cameraMove?.Kill();
        cameraMove = Tween.Float(GlobalController.mainCamera.valueY, open ? 1 : 0, Seconds, ShiftCamera);
        return panel
            .TweenAnchoredMove(new(0, open ? panel.Height : 0), Seconds)
            .Eased(open ? Ease.OutExpo : Ease.InExpo);
    }

    public static void Shut(Node panel)
    {
        cameraMove?.Kill();
        panel.KillTweens();
        panel.AnchoredPosition = Vector2.Zero;
        ShiftCamera(0);
    }

    private static void ShiftCamera(float shift)
    {
        GlobalController.mainCamera.valueY = shift;
        GlobalController.mainCamera.UpdateUI();
    }
}

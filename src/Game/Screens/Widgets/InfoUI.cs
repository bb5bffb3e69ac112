namespace Tarnby.Game;

/// <summary>A tooltip bubble whose pointer is at its position. A screen adds its own as its last child.</summary>
public sealed class InfoUI : Box
{
    private const float ShowSeconds = 1.5f;
    private const float ScreenMargin = 8;

    public readonly Label strText;
    private readonly Label titleTextObj;
    private readonly Image aimImage;

    public InfoUI()
    {
        (Vertical, Gap) = (true, 10);
        this.On("Kit/bubble")
            .Padded(20)
            .At(0, 0)
            .Pivoted(Anchor.Bottom)
            .Hidden()
            .AddAll(
                Kit.Heading().Wrapping().As(out titleTextObj),
                Kit.Body().As(out strText),
                Picture("Kit/bubble_tip").Docked(Anchor.Bottom, 0, -18).As(out aimImage)
            );
    }

    /// <param name="limitSize">A width, a height or both for the text; 0 leaves that side to the text.</param>
    public void Build(string str, Vector2 limitSize, int fontSize) => BuildSkill("", str, limitSize, fontSize);

    public void BuildSkill(string title, string content, Vector2 limitSize, int fontSize)
    {
        CancelDelays();
        (titleTextObj.Text, titleTextObj.FontSize, titleTextObj.Active) = (title, fontSize, title != "");
        (strText.Text, strText.FontSize) = (content, fontSize);
        var natural = Math.Max(strText.PreferredWidth, titleTextObj.PreferredWidth);
        var lines = Math.Max(1, MathF.Ceiling(limitSize.Y / (1.3f * fontSize)));
        titleTextObj.Width = strText.Width = limitSize.X > 0 ? Math.Min(limitSize.X, natural) : natural / lines;
        strText.Height = limitSize.Y > 0 ? limitSize.Y : Auto;
    }

    /// <summary>Opens over a control, inside the screen, and stays until it is hidden.</summary>
    public void ShowAbove(Node control, string text, Color? color = null, float width = 420)
    {
        Build(text, new(width, 0), 26);
        strText.Color = color ?? Palette.Text;
        PointAt(control);
        Active = text != "";
    }

    /// <summary>Stands on a control, or hangs from it where there is no room above.</summary>
    public void PointAt(Node control)
    {
        var box = control.WorldBounds;
        var below = box.Max.Y + aimImage.Height + Height > Stage.Size.Y / 2 - 96;
        var side = below ? -1 : 1;
        Pivot = below ? Anchor.Top : Anchor.Bottom;
        aimImage.At(Pivot, 0, -6 * side).Pivoted(Anchor.Center).Scale = new(1, side);
        WorldPosition = box.Center + new Vector2(0, side * (box.Size.Y / 2 + 14));
        CheckRect();
        CheckRectY();
    }

    /// <summary>Opens over a control, and closes by itself after a moment.</summary>
    public void Tell(Node control, string text, Color? color = null, float width = 420)
    {
        ShowAbove(control, text, color, width);
        SetShowDuration(ShowSeconds);
    }

    /// <summary>Tells an icon's text in its quality's colour each time the icon is tapped.</summary>
    public IconUI ExplainingOnTap(IconUI icon, float width = 420)
    {
        icon.Clicked += () => Explain(icon, width);
        return icon;
    }

    public void Explain(IconUI icon, float width = 420) =>
        Tell(icon, icon.infoText, GlobalGame.colorWithQuality(icon.qualityCurrent), width);

    /// <summary>Slides the bubble sideways into the screen, leaving the pointer where it was.</summary>
    public void CheckRect()
    {
        var shift = ShiftIntoScreen(WorldBounds.Min.X, WorldBounds.Max.X, VelScreen.widthTrue);
        AnchoredPosition += new Vector2(shift, 0);
        aimImage.AnchoredPosition = aimImage.AnchoredPosition with { X = -shift };
    }

    public void CheckRectY() =>
        AnchoredPosition += new Vector2(0, ShiftIntoScreen(WorldBounds.Min.Y, WorldBounds.Max.Y, VelScreen.heightTrue));

    public void show()
    {
        Active = true;
        SetShowDuration(ShowSeconds);
    }

    public void hide() => Active = false;

    /// <summary>Hides the bubble so many seconds from now. Building it anew takes that back.</summary>
    public void SetShowDuration(float _show)
    {
        CancelDelays();
        if (_show > 0)
            Delay(_show, hide);
    }

    protected override void OnDisable()
    {
        CancelDelays();
        Active = false;
    }

    private static float ShiftIntoScreen(float low, float high, float screen)
    {
        var edge = screen / 2 - ScreenMargin;
        return low < -edge ? -edge - low : Math.Min(0, edge - high);
    }
}

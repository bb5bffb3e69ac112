using System.Numerics;

namespace Tarnby.Engine;

/// <summary>Text in a box. Text that does not fit shrinks, down to a floor.</summary>
public class Label(string text = "", float fontSize = 28) : Node
{
    private const float SmallestScale = 0.6f;
    private const float Slack = 0.5f;

    private Cached unwrapped;
    private Cached wrapped;
    private Cached shrunk;
    private (TextLayout.Request Request, Vector2 Size, float Scale) fit;
    private Func<string>? source;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public string Text
    {
        get;
        set => Relayout(ref field, value ?? "");
    } = text;

    public float FontSize
    {
        get;
        set => Relayout(ref field, value);
    } = fontSize;

    public bool Bold
    {
        get;
        set => Relayout(ref field, value);
    } = true;

    /// <summary>Whether <see cref="RichText"/> tags count. Switch it off for anything a player has typed.</summary>
    public bool Rich
    {
        get;
        set => Relayout(ref field, value);
    } = true;

    /// <summary>Whether lines break at the box's width. A line break in the text always counts.</summary>
    public bool Wrap
    {
        get;
        set => Relayout(ref field, value);
    }

    /// <summary>Where the text sits in the box: one of the points of <see cref="Anchor"/>.</summary>
    public Vector2 Align { get; set; } = Anchor.Center;

    /// <summary>Clear for no outline.</summary>
    public Color OutlineColor { get; set; }

    /// <summary>The width of the text without wrapping.</summary>
    public float PreferredWidth => MathF.Ceiling(Unwrapped.Size.X);

    /// <summary>The height of the text at the present width and the full font size.</summary>
    public float PreferredHeight => MathF.Ceiling(LayoutAt(ref wrapped, Width).Size.Y);

    /// <summary>The text is too large for the box even at the floor. Tests look for these.</summary>
    public bool Overflows => !Fits(FittedScale());

    /// <summary>The text is drawn smaller than its font size to fit the box.</summary>
    public bool IsShrunk => FittedScale() < 1;

    private TextLayout Unwrapped => unwrapped.Get(Request(float.PositiveInfinity));

    /// <summary>Takes the text from <paramref name="text"/> each time the label appears or <see cref="Refresh"/> runs.</summary>
    public Label Showing(Func<string> text)
    {
        source = text;
        Refresh();
        return this;
    }

    public void Refresh() => Text = source?.Invoke() ?? Text;

    public Label Aligned(Vector2 align) => this.With(label => label.Align = align);

    public Label Outlined(Color? color = null) => this.With(label => label.OutlineColor = color ?? Palette.Outline);

    public Label Wrapping() => this.With(label => label.Wrap = true);

    public Label Plain() => this.With(label => label.Rich = false);

    /// <summary>Each link's target and box, in the label's space. A link that wraps has a box a line.</summary>
    public IEnumerable<(string Target, Rect Box)> Links()
    {
        var scale = FittedScale();
        var layout = LayoutAt(ref shrunk, Width / scale);
        return layout
            .Runs.Where(run => run.Style.Link is not null)
            .Select(run =>
            {
                var size = run.Style.Size * scale;
                var start = LineStart(layout, run, scale) + new Vector2(run.Left * scale, -0.3f * size);
                return (
                    run.Style.Link!,
                    new Rect(start, start + new Vector2(run.Width * scale, TextLayout.LinePitch * size))
                );
            });
    }

    /// <summary>The target of the link at a point given in interface units.</summary>
    public string? LinkAt(Vector2 position) =>
        Links().FirstOrDefault(link => link.Box.Contains(ToLocal(position))).Target;

    protected override void OnEnable() => Refresh();

    protected override float NaturalSize(int axis) => axis == X ? PreferredWidth : PreferredHeight;

    protected internal override void Draw(in Painter painter)
    {
        if (Text.Length == 0 || Color.A <= 0)
            return;
        var scale = FittedScale();
        var layout = LayoutAt(ref shrunk, Width / scale);
        var pen = painter.InPictureUnits();
        if (OutlineColor.A > 0)
            DrawGlyphs(pen, layout, scale, outline: true);
        DrawGlyphs(pen, layout, scale, outline: false);
    }

    private void DrawGlyphs(in Painter painter, TextLayout layout, float scale, bool outline)
    {
        foreach (var run in layout.Runs)
        {
            var size = run.Style.Size * scale;
            var start = LineStart(layout, run, scale);
            if (
                !painter.Sees(
                    new Rect(start.X + run.Left * scale - size, start.Y - size, run.Width * scale + 2 * size, 3 * size)
                )
            )
                continue;
            var ink = outline ? OutlineColor : run.Style.Color ?? Color.WithAlpha(1);
            ink = ink.WithAlpha(ink.A * (outline ? Color.A * Color.A : Color.A));
            var pixels = RasterSize(size * painter.PixelScale);
            // The outline sits a little low, which reads as a drop shadow.
            start.Y -= outline ? size * 0.035f : 0;
            foreach (var glyph in run.Glyphs)
            {
                var image = Fonts.Image(new(run.Typeface, glyph.Id, pixels, outline ? Math.Max(1, pixels / 9) : 0));
                var at = start + glyph.Offset * new Vector2(scale, -scale);
                if (!image.Box.IsEmpty)
                    painter.Add(
                        image.Region.Page,
                        new(at + image.Box.Min * size, at + image.Box.Max * size),
                        image.Region.Uv,
                        ink
                    );
            }
            if (run.Style.Link is not null && !outline)
                painter.Draw(
                    Sprite.White,
                    new Rect(start.X + run.Left * scale, start.Y - size * 0.2f, run.Width * scale, size * 0.07f),
                    ink
                );
        }
    }

    // Few sizes, so that glyphs are shared; small text is oversampled, so that it stays sharp between pixels.
    private static int RasterSize(float pixels) =>
        pixels switch
        {
            < 14 => 24,
            < 19 => 32,
            < 28 => 45,
            < 48 => 64,
            < 90 => 99,
            _ => 180,
        };

    private Vector2 LineStart(TextLayout layout, in TextLayout.Run run, float scale) =>
        new(
            Bounds.Min.X + (Width - run.LineWidth * scale) * Align.X,
            Bounds.Max.Y - (Height - layout.Size.Y * scale) * (1 - Align.Y) - run.BaselineY * scale
        );

    private float FittedScale()
    {
        if (fit.Scale > 0 && fit.Size == Size && fit.Request == Request(Wrap ? 1 : 0))
            return fit.Scale;
        var scale = 1f;
        while (scale > SmallestScale && !Fits(scale))
            scale = Math.Max(SmallestScale, scale - 0.04f);
        fit = (Request(Wrap ? 1 : 0), Size, scale);
        return scale;
    }

    private bool Fits(float scale)
    {
        // The gap above the first line and below the last may stick out of the box.
        var needed = (LayoutAt(ref shrunk, Width / scale).Size - new Vector2(0, 0.3f * FontSize)) * scale;
        return (Width <= 0 || needed.X <= Width + Slack) && (Height <= 0 || needed.Y <= Height + Slack);
    }

    private TextLayout LayoutAt(ref Cached cache, float width) =>
        Wrap && width > 0 && Unwrapped.Size.X > width + Slack ? cache.Get(Request(MathF.Floor(width))) : Unwrapped;

    private TextLayout.Request Request(float wrapWidth) => new(Text, FontSize, Bold, Rich, wrapWidth);

    private struct Cached
    {
        private TextLayout.Request request;
        private TextLayout? layout;

        public TextLayout Get(TextLayout.Request wanted)
        {
            if (layout is null || request != wanted)
                (request, layout) = (wanted, TextLayout.Of(wanted));
            return layout;
        }
    }
}

using System.Numerics;

namespace Tarnby.Engine;

/// <summary>Draws in one node's space, with the opacity, greying and clip that it inherits.</summary>
public readonly record struct Painter
{
    internal const float WorldUnit = 0.01f;

    private readonly DrawList list;

    internal Painter(DrawList list, Matrix3x2 toPixels, float unit)
    {
        this.list = list;
        ToPixels = toPixels;
        Unit = unit;
        Clip = list.Screen;
        Alpha = 1;
    }

    /// <summary>The local size of one unit of a picture: 1 in the interface, 0.01 in the mine.</summary>
    public float Unit { get; }

    public float Alpha { get; private init; }

    public bool Grey { get; private init; }

    internal Matrix3x2 ToPixels { get; private init; }

    /// <summary>Pixels on screen for one local unit.</summary>
    internal float PixelScale => Math.Max(ToPixels.X.Length(), ToPixels.Y.Length());

    /// <summary>What is on screen, in local units.</summary>
    internal Rect View => Matrix3x2.Invert(ToPixels, out var toLocal) ? Clip.Transformed(toLocal) : default;

    private Rect Clip { get; init; }

    /// <summary>A painter for a space inside this one, such as a bone's.</summary>
    public Painter Transformed(in Matrix3x2 inner) => this with { ToPixels = inner * ToPixels };

    /// <summary>A painter whose unit is that of pictures, in the mine as in the interface.</summary>
    public Painter InPictureUnits() => Transformed(Matrix3x2.CreateScale(Unit));

    public bool Sees(Rect box) => box.Transformed(ToPixels).Overlaps(Clip);

    /// <summary>Stretches a picture over a box.</summary>
    public void Draw(Sprite sprite, Rect box, Color color, Look? look = null) =>
        DrawPart(sprite, box, new Rect(0, 0, 1, 1), color, look);

    /// <summary>Draws only the <paramref name="part"/> (in fractions) of a picture stretched over a box.</summary>
    public void DrawPart(Sprite sprite, Rect box, Rect part, Color color, Look? look = null)
    {
        if (color.A * Alpha <= 0 || part.IsEmpty || !Sees(box))
            return;
        var stretch = Vector2.Abs(box.Size / sprite.Size);
        var region = Raster(sprite, Math.Max(stretch.X, stretch.Y), look);
        Add(region.Page, box.Part(part), region.Uv.Part(part), color);
    }

    /// <summary>Fills a box with a picture whose borders keep their size, or shrink where the box is too small.</summary>
    public void DrawSliced(Sprite sprite, Rect box, Color color)
    {
        if (color.A * Alpha <= 0 || box.IsEmpty || !Sees(box))
            return;
        var room = box.Size / Vector2.Max(sprite.Slices.Total, Vector2.One);
        var scale = Math.Min(Unit, Math.Min(room.X, room.Y));
        var region = Raster(sprite, Unit, null);
        Vector2 low = new(sprite.Slices.Left, sprite.Slices.Bottom),
            high = new(sprite.Slices.Right, sprite.Slices.Top);
        ReadOnlySpan<Vector2> cuts = [box.Min, box.Min + low * scale, box.Max - high * scale, box.Max];
        ReadOnlySpan<Vector2> parts = [Vector2.Zero, low / sprite.Size, Vector2.One - high / sprite.Size, Vector2.One];
        for (var row = 0; row < 3; row++)
        for (var column = 0; column < 3; column++)
        {
            if (Cell(cuts, column, row) is { IsEmpty: false } cell)
                Add(region.Page, cell, region.Uv.Part(Cell(parts, column, row)), color);
        }

        static Rect Cell(ReadOnlySpan<Vector2> lines, int x, int y) =>
            new(new Vector2(lines[x].X, lines[y].Y), new Vector2(lines[x + 1].X, lines[y + 1].Y));
    }

    internal void Add(AtlasPage page, Rect box, Rect uv, Color color) =>
        list.Add(page, Clip, box, uv, ToPixels, (Grey ? color.Greyed() : color).WithAlpha(color.A * Alpha));

    internal Painter For(Node node) =>
        this with
        {
            ToPixels = node.Flourish * node.LocalToParent * ToPixels,
            Alpha = Alpha * node.Alpha,
            Grey = Grey || node.Grey,
        };

    internal Painter ClippedTo(Rect box) => this with { Clip = Clip.Intersect(box.Transformed(ToPixels)) };

    private AtlasRegion Raster(Sprite sprite, float stretch, Look? look) =>
        sprite.Raster(stretch * PixelScale / list.Density, list.Density, Grey ? Look.Grey : look);
}

using System.Numerics;

namespace Tarnby.Engine;

/// <summary>The words that layouts are written in. Import it with <c>using static</c>.</summary>
public static class Layout
{
    public static Box Row(float gap, params ReadOnlySpan<Node> children) => new Box { Gap = gap }.Holding(children);

    public static Box Column(float gap, params ReadOnlySpan<Node> children) =>
        new Box { Gap = gap, Vertical = true }.Holding(children);

    public static GridBox Grid(int columns, Vector2 cell, float gap, params ReadOnlySpan<Node> children) =>
        new GridBox
        {
            Columns = columns,
            CellSize = cell,
            Spacing = new(gap),
            Align = Anchor.Top,
        }.Holding(children);

    /// <summary>A column that scrolls. Give it a height, or let it grow.</summary>
    public static ScrollView Scroll(float gap, params ReadOnlySpan<Node> children)
    {
        var view = new ScrollView();
        view.Content.Gap = gap;
        view.Content.AddAll(children);
        return view;
    }

    /// <summary>Empty room that pushes its neighbours apart.</summary>
    public static Node Spacer() => new Node().Growing();

    /// <summary>The picture at an asset path.</summary>
    public static Image Picture(string path) => new Image(Assets.Sprite(path)).Named(path);

    /// <summary>A square picture; without a path, one that gets its sprite later.</summary>
    public static Image Icon(float side, string? path = null) =>
        (path is null ? new Image() : Picture(path)).Sized(side);

    public static Image Solid(Color color) => new Image(Sprite.White).Tinted(color);

    extension<T>(T box)
        where T : Box
    {
        public T Padded(Edges padding) => box.With(box => box.Padding = padding);

        public T Padded(float horizontal, float vertical) => box.Padded(new Edges(horizontal, vertical));

        public T Aligned(Vector2 align) => box.With(box => box.Align = align);

        /// <summary>Puts a background picture behind the content.</summary>
        public T On(string path) => box.With(box => box.Sprite = Assets.Sprite(path));
    }
}

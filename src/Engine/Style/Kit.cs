using System.Runtime.CompilerServices;
using static Tarnby.Engine.Layout;

namespace Tarnby.Engine;

/// <summary>
/// The style kit: every text, surface and control of the interface comes from here. Controls are handed back through
/// <c>out</c> fields and named after them. The pictures are in <c>content/art/Kit</c>.
/// </summary>
public static partial class Kit
{
    /// <summary>One line of ordinary text.</summary>
    public static Label Text(float size = 28) => new Label(fontSize: size).Tinted(Palette.Text);

    /// <summary>Outlined text that reads on any background: amounts, captions, anything over the mine.</summary>
    public static Label Number(float size = 28) => Text(size).Outlined();

    public static Label Heading(float size = 32) => Number(size).Tinted(Palette.Amber);

    /// <summary>Running text that wraps.</summary>
    public static Label Body(float size = 28) => Text(size).Wrapping();

    /// <summary>Secondary text that wraps.</summary>
    public static Label Note(float size = 24) => Body(size).Tinted(Palette.Secondary);

    public static Dialog Dialog(float width, Label title, params ReadOnlySpan<Node> content) =>
        new(width, title, content);

    public static Dialog Dialog(float width, out Label title, params ReadOnlySpan<Node> content) =>
        new(width, Number(36).As(out title), content);

    public static Dialog Dialog<T>(float width, out Label title, out T close, params ReadOnlySpan<Node> content)
        where T : Button, new()
    {
        var dialog = Dialog(width, out title, content);
        dialog.Panel.Add(CloseButton(out close, "close").At(Anchor.TopRight, -22, -18));
        return dialog;
    }

    /// <summary>Darkens and blocks everything below it.</summary>
    public static Button Mask(out Button mask, [CallerArgumentExpression(nameof(mask))] string name = "") =>
        new Button { Sprite = Sprite.White, Sinks = false }
            .Tinted(Palette.Shade)
            .Fill()
            .As(out mask, name);

    /// <summary>A framed column, for panels that are not dialogs.</summary>
    public static Box Panel(float gap, params ReadOnlySpan<Node> content) =>
        Column(gap, content).On("Kit/panel").Padded(28).Blocking();

    /// <summary>A raised row of a list.</summary>
    public static Box Card(float gap, params ReadOnlySpan<Node> content) =>
        Row(gap, content).On("Kit/row").Padded(new Edges(20, 12, 20, 16));

    /// <summary>A sunken column that groups related things.</summary>
    public static Box Well(float gap, params ReadOnlySpan<Node> content) =>
        Column(gap, content).On("Kit/well").Padded(16);

    /// <summary>A dark capsule behind a short text or an amount.</summary>
    public static Box Chip(params ReadOnlySpan<Node> content) =>
        Row(8, content).On("Kit/pill").Tinted(Color.Hex(0x140E1A, 0.72f)).Padded(16, 4);

    /// <summary>The banner of a title.</summary>
    public static Box Ribbon(Label title) => Row(0, title).On("Kit/ribbon").Padded(new Edges(64, 6, 64, 26)).High(92);

    /// <summary>A tooltip's bubble. Its pointer is the picture "Kit/bubble_tip".</summary>
    public static Box Bubble(params ReadOnlySpan<Node> content) => Column(8, content).On("Kit/bubble").Padded(20);

    /// <summary>A progress bar; set the <see cref="Image.FillAmount"/> of <paramref name="fill"/>, and its colour.</summary>
    public static Node Bar(out Image fill, float height = 28) =>
        Picture("Kit/well").High(height).Holding(Picture("Kit/bar").Tinted(Palette.Amber).Fill(4).As(out fill));

    public static Image Divider() => Picture("Kit/pill").Tinted(Palette.Rim).High(4);

    /// <summary>The red dot that marks something new, on its parent's top right corner.</summary>
    public static Image Dot() => Icon(30, "Kit/dot").At(Anchor.TopRight, -8, -8);

    public static Spinner Spinner(float side = 96) => new Spinner().Sized(side);
}

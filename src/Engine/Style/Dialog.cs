using System.Numerics;

namespace Tarnby.Engine;

/// <summary>A titled panel over a mask that blocks the screen. It pops in each time it appears.</summary>
public sealed class Dialog : Node
{
    internal Dialog(float width, Label title, ReadOnlySpan<Node> content)
    {
        Panel = new PoppingPanel { Vertical = true, Gap = 24 }
            .On("Kit/panel")
            .Padded(new Edges(32, 72, 32, 40))
            .Wide(width)
            .Blocking();
        Panel.AddAll(content);
        Panel.Add(Kit.Ribbon(title).Wide(Math.Min(480, width - 150)).At(Anchor.Top, 0, -4));
        this.Fill().AddAll(Kit.Mask(out var mask), Panel);
        Mask = mask;
    }

    /// <summary>A column as tall as its content, unless given a height.</summary>
    public Box Panel { get; }

    public Button Mask { get; }

    public Dialog WithMask(
        out Button mask,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(mask))] string name = ""
    )
    {
        Mask.As(out mask, name);
        return this;
    }

    public Dialog WithPanel(out Box panel)
    {
        panel = Panel;
        return this;
    }

    private sealed class PoppingPanel : Box
    {
        private const float Seconds = 0.22f;

        private double shownAt;

        protected internal override Matrix3x2 Flourish =>
            Matrix3x2.CreateScale(float.Lerp(0.85f, 1, Ease.OutBack.Apply((float)(Time.Running - shownAt) / Seconds)));

        protected override void OnEnable() => shownAt = Time.Running;
    }
}

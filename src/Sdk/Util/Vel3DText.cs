namespace Tarnby.Sdk;

/// <summary>A text in the mine, over its backing copy.</summary>
public sealed class Vel3DText(Label text, Label textBg) : Node(textBg, text)
{
    public Label text { get; } = text;
    public Label textBg { get; } = textBg;
}

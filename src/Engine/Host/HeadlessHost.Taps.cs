using System.Numerics;

namespace Tarnby.Engine;

// What a player does, through the same hit testing: a covered or scrolled-away control cannot be tapped.
public sealed partial class HeadlessHost
{
    /// <summary>The texts of all active labels, without markup.</summary>
    public IEnumerable<string> Texts =>
        Stage.Ui.FindAll<Label>().Select(label => RichText.Strip(label.Text)).Where(text => text != "");

    /// <summary>The topmost active node with this name, or label with this text, that a tap would reach.</summary>
    public Node? Find(string nameOrText) => Named(nameOrText).LastOrDefault(node => TapPoint(node) is not null);

    /// <summary>A point at which a tap reaches the node, or the control that it belongs to.</summary>
    public static Vector2? TapPoint(Node node)
    {
        if (!node.ActiveInHierarchy)
            return null;
        var control = node.FindAbove<IPressHandler>();
        foreach (var y in (ReadOnlySpan<float>)[0.5f, 0.02f, 0.98f])
        {
            var point = node.WorldBounds.Min + node.WorldBounds.Size * new Vector2(0.5f, y);
            if (
                control is not null
                && Stage.Ui.Bounds.Contains(point)
                && Input.HitTest(point)?.FindAbove<IPressHandler>() == control
            )
                return point;
        }
        return null;
    }

    /// <summary>Waits until the control can be tapped, then taps it.</summary>
    public void Tap(string nameOrText, float withinSeconds = 10)
    {
        for (var deadline = Time.Running + withinSeconds; Find(nameOrText) is null && Time.Running < deadline; )
            Frame();
        Tap(
            Find(nameOrText)
                ?? Named(nameOrText).LastOrDefault()
                ?? throw new InvalidOperationException($"No \"{nameOrText}\" among: {string.Join(" | ", Texts)}")
        );
    }

    public void Tap(Node node) => Hold(node, seconds: 0);

    public void Tap(Vector2 point) => Hold(point, seconds: 0);

    public void Hold(Node node, float seconds) =>
        Hold(
            TapPoint(node)
                ?? throw new InvalidOperationException(
                    $"{node} cannot be tapped; the touch goes to {Input.HitTest(node.WorldBounds.Center)}."
                ),
            seconds
        );

    public void Drag(Vector2 from, Vector2 to, float seconds = 0.2f)
    {
        Input.PointerDown(from);
        for (var elapsed = 0f; elapsed < seconds; elapsed += FrameSeconds)
        {
            Input.PointerMove(Vector2.Lerp(from, to, elapsed / seconds));
            Frame();
        }
        Input.PointerUp(to);
        Frame();
    }

    /// <summary>Taps the field and types at the end of its text.</summary>
    public void Type(InputField field, string text)
    {
        Tap(field);
        Input.KeyDown(Key.End);
        Input.TextTyped(text);
        Frame();
    }

    /// <summary>Waits until the named field can be tapped, then replaces its text.</summary>
    public void Fill(string field, string text)
    {
        RunUntil(() => Find(field) is InputField, what: $"\"{field}\" can be typed into");
        Fill((InputField)Find(field)!, text);
    }

    /// <summary>Empties the field, then types the text into it.</summary>
    public void Fill(InputField field, string text)
    {
        field.Text = "";
        Type(field, text);
    }

    public void Press(Key key)
    {
        Input.KeyDown(key);
        Frame();
    }

    /// <summary>Writes what is on screen to a PNG file.</summary>
    public static void Screenshot(string file, float density = 1) =>
        File.WriteAllBytes(file, Snapshot.Png(density: density));

    private void Hold(Vector2 point, float seconds)
    {
        Input.PointerDown(point);
        Advance(Math.Max(seconds, FrameSeconds));
        Input.PointerUp(point);
        Frame();
    }

    private static IEnumerable<Node> Named(string nameOrText) =>
        Stage
            .Ui.FindAll<Node>()
            .Where(node => node.Name == nameOrText || node is Label label && RichText.Strip(label.Text) == nameOrText);
}

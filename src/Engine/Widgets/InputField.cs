namespace Tarnby.Engine;

// TODO: the field itself.
public class InputField : Node
{
    public void Unfocus() { }

    internal void Press(Key key) { }

    internal void Insert(string text) { }

    internal void Compose(string text) { }
}

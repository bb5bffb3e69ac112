using System.Globalization;

namespace Tarnby.Engine;

/// <summary>One line of editable text, with a caret, paste and input-method composition.</summary>
public class InputField : Image, IPressHandler
{
    private readonly Node viewport;
    private readonly Label shown = Kit.Text().Plain().Docked(Anchor.Left);
    private readonly Label ruler = Kit.Text().Plain();
    private readonly Image caretMark = Layout.Solid(Palette.Amber).Sized(3, 36).Docked(Anchor.Left).Hidden();
    private string composing = "";
    private int caret;
    private double editedAt;

    public InputField()
        : base(Assets.Sprite("Kit/well"))
    {
        Height = 80;
        BlocksTouch = true;
        viewport = Add(new Node(Placeholder, shown, caretMark).Fill(new Edges(20, 4)).Clipping());
    }

    /// <summary>After every change of <see cref="Text"/>, also one made by code.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>The field lost the keyboard: by Enter, by Escape, or by a tap elsewhere.</summary>
    public event Action<string>? EndEdit;

    /// <summary>The hint that shows while the field is empty.</summary>
    public Label Placeholder { get; } = Kit.Note(26).Aligned(Anchor.Left).Fill().With(hint => hint.Alpha = 0.6f);

    public string Text
    {
        get;
        set
        {
            if (field == value)
                return;
            caret = caret == field.Length ? value.Length : Math.Min(caret, value.Length);
            field = value;
            Show();
            ValueChanged?.Invoke(value);
        }
    } = "";

    /// <summary>Shows dots in place of the text, for passwords.</summary>
    public bool Masked { get; set; }

    /// <summary>The most characters that typing and pasting leave; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public bool Enabled
    {
        get;
        set
        {
            field = value;
            if (!value)
                Unfocus();
        }
    } = true;

    public bool IsFocused => Input.Focus == this;

    public void Focus()
    {
        if (!Enabled || IsFocused)
            return;
        Input.Focus?.Unfocus();
        Input.Focus = this;
        MoveCaret(Text.Length);
    }

    public void Unfocus()
    {
        if (!IsFocused)
            return;
        Input.Focus = null;
        Compose("");
        EndEdit?.Invoke(Text);
    }

    void IPressHandler.OnPointerDown(PointerEvent pointer) { }

    void IPressHandler.OnPointerUp(PointerEvent pointer) { }

    void IPressHandler.OnPointerInside(bool inside) { }

    void IPressHandler.OnPointerClick(PointerEvent pointer)
    {
        Focus();
        var x = shown.ToLocal(pointer.Position).X;
        MoveCaret(Stops().MinBy(stop => Math.Abs(Measure(Text[..stop]) - x)));
    }

    internal void Insert(string typed)
    {
        composing = "";
        var text = string.Concat(typed.Where(character => !char.IsControl(character)));
        var room = MaxLength - Text.Length;
        if (MaxLength > 0 && text.Length > room)
            text = text[..StringInfo.ParseCombiningCharacters(text).LastOrDefault(stop => stop <= room)];
        Replace(caret, caret, text);
    }

    internal void Compose(string text)
    {
        composing = text;
        Show();
    }

    internal void Press(Key key)
    {
        var (before, after) = (
            Stops().LastOrDefault(stop => stop < caret),
            Stops().FirstOrDefault(stop => stop > caret, caret)
        );
        // While composing, the keys belong to the input method.
        switch (composing == "" ? key : Key.Other)
        {
            case Key.Backspace:
                Replace(before, caret, "");
                break;
            case Key.Delete:
                Replace(caret, after, "");
                break;
            case Key.Left:
                MoveCaret(before);
                break;
            case Key.Right:
                MoveCaret(after);
                break;
            case Key.Home:
                MoveCaret(0);
                break;
            case Key.End:
                MoveCaret(Text.Length);
                break;
            case Key.Paste:
                Insert(Stage.Platform.Clipboard);
                break;
            case Key.Enter or Key.Back:
                Unfocus();
                break;
        }
    }

    protected override void Update() => caretMark.Active = IsFocused && (Time.Running - editedAt) % 1 < 0.6;

    protected override void OnDisable() => Unfocus();

    /// <summary>The places where the caret may stand: never inside a character or between it and its marks.</summary>
    private IEnumerable<int> Stops() => StringInfo.ParseCombiningCharacters(Text).Append(Text.Length);

    private void Replace(int start, int end, string text)
    {
        Text = string.Concat(Text.AsSpan(0, start), text, Text.AsSpan(end));
        MoveCaret(Math.Min(start + text.Length, Text.Length));
    }

    private void MoveCaret(int index)
    {
        (caret, editedAt) = (index, Time.Running);
        Show();
    }

    private void Show()
    {
        shown.Text = Visible(Text.Insert(caret, composing));
        Placeholder.Active = shown.Text == "";
        var x = Measure(Text[..caret] + composing);
        var scroll = IsFocused ? Math.Max(0, x + caretMark.Width - viewport.Width) : 0;
        shown.AnchoredPosition = new(-scroll, 0);
        caretMark.AnchoredPosition = new(x - scroll, 0);
    }

    private string Visible(string text) => Masked ? new string('•', text.Length) : text;

    // A label does not count blanks at its end, so measure up to a mark after them.
    private float Measure(string text) => WidthOf(Visible(text) + "|") - WidthOf("|");

    private float WidthOf(string text) => ruler.With(ruler => ruler.Text = text).PreferredWidth;
}

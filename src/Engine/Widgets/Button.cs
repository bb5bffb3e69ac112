using System.Numerics;

namespace Tarnby.Engine;

/// <summary>A row that can be tapped. It sinks while pressed and turns grey while it is not interactable.</summary>
public class Button : Box, IPressHandler
{
    private bool held;
    private bool inside;

    public Button()
    {
        BlocksTouch = true;
        Gap = 8;
    }

    public event Action? Clicked;

    /// <summary>While false the button is grey and ignores taps.</summary>
    public bool Interactable
    {
        get;
        set => (field, Grey) = (value, !value);
    } = true;

    /// <summary>While false the button ignores taps but looks as usual.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>False for masks and other tap areas that should not move.</summary>
    public bool Sinks { get; set; } = true;

    /// <summary>The tint of the button's own picture while it is interactable.</summary>
    public Color NormalColor { get; set; } = Color.White;

    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f);

    /// <summary>The caption, which is added to the row when first asked for.</summary>
    public Label Label => field ??= Add(Kit.Number(30).Named(nameof(Label)));

    /// <summary>Held down with the pointer still on it.</summary>
    public bool IsPressed => held && inside;

    public bool AcceptsTaps => Interactable && Enabled && ActiveInHierarchy;

    protected internal override Matrix3x2 Flourish =>
        IsPressed && Sinks && AcceptsTaps
            ? Matrix3x2.CreateScale(Vector2.Max(new(0.94f), Vector2.One - new Vector2(8) / Size), Bounds.Center)
                * Matrix3x2.CreateTranslation(0, -3)
            : Matrix3x2.Identity;

    /// <summary>Runs the handlers as a tap would, even while the button is inactive or not interactable.</summary>
    public void Click() => Clicked?.Invoke();

    public void RemoveAllListeners() => Clicked = null;

    public virtual void OnPointerDown(PointerEvent pointer) => held = inside = true;

    public virtual void OnPointerUp(PointerEvent pointer) => held = false;

    public virtual void OnPointerInside(bool inside) => this.inside = inside;

    public virtual void OnPointerClick(PointerEvent pointer)
    {
        if (AcceptsTaps)
            Click();
    }
}

namespace Tarnby.Engine;

/// <summary>An invisible area that reports presses and drags on itself and its children, and adds no logic.</summary>
public class TouchArea : Node, IPressHandler, IDragHandler
{
    public TouchArea() => BlocksTouch = true;

    public event Action<PointerEvent>? Down;
    public event Action<PointerEvent>? Up;
    public event Action<PointerEvent>? Clicked;
    public event Action<PointerEvent>? Dragged;

    /// <summary>The held pointer left (false) or came back (true).</summary>
    public event Action<bool>? InsideChanged;

    void IPressHandler.OnPointerDown(PointerEvent pointer) => Down?.Invoke(pointer);

    void IPressHandler.OnPointerUp(PointerEvent pointer) => Up?.Invoke(pointer);

    void IPressHandler.OnPointerClick(PointerEvent pointer) => Clicked?.Invoke(pointer);

    void IPressHandler.OnPointerInside(bool inside) => InsideChanged?.Invoke(inside);

    void IDragHandler.OnBeginDrag(PointerEvent pointer) { }

    void IDragHandler.OnDrag(PointerEvent pointer) => Dragged?.Invoke(pointer);

    void IDragHandler.OnEndDrag(PointerEvent pointer) { }
}

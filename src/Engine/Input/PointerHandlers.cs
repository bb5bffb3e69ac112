using System.Numerics;

namespace Tarnby.Engine;

/// <param name="Position">In interface units from the centre of the screen.</param>
/// <param name="Delta">The movement since the previous event.</param>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta);

/// <summary>A node that takes the presses on itself and on its children.</summary>
public interface IPressHandler
{
    void OnPointerDown(PointerEvent pointer);

    /// <summary>The press ended: by release, or because a drag of an ancestor took over.</summary>
    void OnPointerUp(PointerEvent pointer);

    /// <summary>After <see cref="OnPointerUp"/>, when the release was on the node.</summary>
    void OnPointerClick(PointerEvent pointer);

    /// <summary>The held pointer left the node (false) or came back (true).</summary>
    void OnPointerInside(bool inside);
}

/// <summary>A node that takes the drags that begin on itself and on its children.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent pointer);

    void OnDrag(PointerEvent pointer);

    void OnEndDrag(PointerEvent pointer);
}

public interface IWheelHandler
{
    /// <param name="notches">Positive away from the user.</param>
    void OnWheel(float notches);
}

public enum Key
{
    /// <summary>Escape: a phone's back key.</summary>
    Back,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Paste,
    Other,
}

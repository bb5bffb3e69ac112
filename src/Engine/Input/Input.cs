/*
 * Pointer and wheel calls find the topmost touch-stopping node under a point and walk up from it
 * to the nearest ancestor that implements the handler wanted. PointerDown fixes the press and drag
 * targets for the whole touch, PointerMove may turn it into a drag, and PointerUp ends it with
 * either a drag end or a click. Keys go to the focused field if there is one. Back and general
 * activity collect in pending flags, which BeginFrame publishes for one frame.
 */
using System.Numerics;

namespace Tarnby.Engine;

/// <summary>Turns the host's pointer and keys into events on the interface. There is one touch at a time.</summary>
public static class Input
{
    /// <summary>
    /// Must be exceeded, in interface units from where the press began: 12 is still a press, 12.1
    /// is a drag.
    /// </summary>
    private const float DragThreshold = 12;

    private static Node? pressed;
    private static Node? dragged;
    private static Vector2 pressedAt;
    private static bool dragging;
    private static bool inside;
    private static bool backPending;
    private static bool anyPending;

    public static Vector2 Position { get; private set; }

    public static bool IsPointerDown { get; private set; }

    /// <summary>The back key went down since the previous frame.</summary>
    public static bool BackPressed { get; private set; }

    /// <summary>A key, the wheel or the pointer was used since the previous frame.</summary>
    public static bool AnyInput { get; private set; }

    /// <summary>The field that takes typed text.</summary>
    public static InputField? Focus { get; internal set; }

    /// <summary>The topmost node that stops a touch at a point.</summary>
    public static Node? HitTest(Vector2 position) => HitTest(Stage.Ui, position);

    public static void PointerDown(Vector2 position)
    {
        // A second press without a release finishes the former touch where it was, so its handlers
        // still get their closing events.
        if (IsPointerDown)
            PointerUp(Position);
        Position = pressedAt = position;
        IsPointerDown = anyPending = inside = true;
        var hit = HitTest(position);
        if (Focus is not null && Focus != hit?.FindAbove<InputField>())
            Log.Guard(Focus.Unfocus);
        pressed = (Node?)hit?.FindAbove<IPressHandler>();
        dragged = (Node?)hit?.FindAbove<IDragHandler>();
        Send<IPressHandler>(pressed, default, static (node, pointer) => node.OnPointerDown(pointer));
    }

    public static void PointerMove(Vector2 position)
    {
        var delta = position - Position;
        Position = position;
        if (!IsPointerDown || delta == default)
            return;
        // The first OnDrag carries only the latest step. Pressed at x 0 and moved to 8, then 13,
        // it reports 5, not 13.
        if (!dragging && dragged is not null && Vector2.Distance(position, pressedAt) > DragThreshold)
            BeginDrag();
        if (dragging)
            Send<IDragHandler>(dragged, delta, static (node, pointer) => node.OnDrag(pointer));
        if (pressed is not null && inside != IsOver(pressed))
        {
            inside = !inside;
            Send<IPressHandler>(pressed, delta, static (node, _) => node.OnPointerInside(inside));
        }
    }

    public static void PointerUp(Vector2 position)
    {
        // Moving first lets a release far from the last position still begin a drag, and sets
        // Position for the click test below.
        PointerMove(position);
        var (press, drag, wasDragging) = (pressed, dragged, dragging);
        // The state is cleared before any handler runs, so one that starts a new touch does not
        // have it wiped afterwards; the locals keep the old targets.
        EndTouch();
        Send<IPressHandler>(press, default, static (node, pointer) => node.OnPointerUp(pointer));
        if (wasDragging)
            Send<IDragHandler>(drag, default, static (node, pointer) => node.OnEndDrag(pointer));
        else if (press is not null && IsOver(press))
            Send<IPressHandler>(press, default, static (node, pointer) => node.OnPointerClick(pointer));
    }

    public static void Wheel(Vector2 position, float notches)
    {
        anyPending = true;
        Log.Guard(() => HitTest(position)?.FindAbove<IWheelHandler>()?.OnWheel(notches));
    }

    public static void KeyDown(Key key)
    {
        anyPending = true;
        // A focused field takes the back key too, so BackPressed stays false for it.
        if (Focus is { } field)
            Log.Guard(() => field.Press(key));
        else
            backPending |= key == Key.Back;
    }

    public static void TextTyped(string text) => Log.Guard(() => Focus?.Insert(text));

    /// <summary>What an input method shows while the user is still composing.</summary>
    public static void TextComposed(string text) => Focus?.Compose(text);

    internal static void BeginFrame()
    {
        (BackPressed, AnyInput) = (backPending, anyPending || IsPointerDown);
        backPending = anyPending = false;
    }

    /// <summary>
    /// Drops the touch silently: no handler hears of a release or a drag end.
    /// </summary>
    internal static void Reset()
    {
        EndTouch();
        Focus = null;
        backPending = anyPending = false;
    }

    private static void EndTouch()
    {
        pressed = dragged = null;
        IsPointerDown = dragging = false;
    }

    private static void BeginDrag()
    {
        dragging = true;
        // When another node takes the drag, the pressed one is released now and forgotten, so it
        // gets no second OnPointerUp later.
        if (pressed != dragged)
        {
            Send<IPressHandler>(pressed, default, static (node, pointer) => node.OnPointerUp(pointer));
            pressed = null;
        }
        Send<IDragHandler>(dragged, default, static (node, pointer) => node.OnBeginDrag(pointer));
    }

    private static bool IsOver(Node node) => ReferenceEquals(HitTest(Position)?.FindAbove<IPressHandler>(), node);

    private static void Send<T>(Node? node, Vector2 delta, Action<T, PointerEvent> send)
    {
        // Checked at each send, since an earlier handler of the same touch may have destroyed the
        // node.
        if (node is { IsDestroyed: false } and T handler)
            Log.Guard(() => send(handler, new PointerEvent(Position, delta)));
    }

    private static Node? HitTest(Node node, Vector2 inParent)
    {
        // A matrix without an inverse, as at scale 0, leaves the node and its children
        // untouchable.
        if (!node.Active || !Matrix3x2.Invert(node.LocalToParent, out var toLocal))
            return null;
        var point = Vector2.Transform(inParent, toLocal);
        var within = node.Bounds.Contains(point);
        if (node.ClipsChildren && !within)
            return null;
        // Last child first, so later siblings win over earlier ones, and children over their
        // parent. Without clipping, a child outside its parent's bounds can still be hit.
        for (var i = node.Children.Count - 1; i >= 0; i--)
        {
            if (HitTest(node.Children[i], point) is { } hit)
                return hit;
        }
        return within && node.BlocksTouch ? node : null;
    }
}

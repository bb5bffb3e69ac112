namespace Tarnby.Engine;

/// <summary>A viewport onto a taller <see cref="Content"/>, moved by dragging, by its momentum and by the wheel.</summary>
public class ScrollView : Node, IDragHandler, IWheelHandler
{
    private const float Friction = 3.5f;
    private const float RestSpeed = 8;
    private const float WheelStep = 110;
    private const float WheelEase = 18;

    private readonly Image thumb = new Image(Assets.Sprite("Kit/pill"))
        .Tinted(Palette.Secondary)
        .Docked(Anchor.TopRight);
    private bool dragging;
    private float draggedThisFrame;
    private float velocity;
    private float wheelLeft;

    public ScrollView()
    {
        ClipsChildren = BlocksTouch = true;
        AddAll(Content, thumb.Hidden());
    }

    /// <summary>After every change of <see cref="Offset"/>, also one made by code.</summary>
    public event Action? Scrolled;

    /// <summary>A column as wide as the viewport and as tall as its children, unless given a height.</summary>
    public Box Content { get; } = Layout.Column(0).Aligned(Anchor.Top).Across(1).Named(nameof(Content));

    /// <summary>Whether the player can scroll.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>0 at the top, growing towards the end. It is kept within the content.</summary>
    public float Offset
    {
        get => Content.AnchoredPosition.Y;
        set
        {
            var offset = Math.Clamp(value, 0, MaxOffset);
            if (offset == Offset)
                return;
            Content.AnchoredPosition = new(0, offset);
            Scrolled?.Invoke();
        }
    }

    public float MaxOffset => Math.Max(0, Content.Height - Height);

    public void StopMovement() => velocity = wheelLeft = 0;

    public virtual void OnBeginDrag(PointerEvent pointer)
    {
        dragging = Vertical;
        StopMovement();
    }

    public virtual void OnDrag(PointerEvent pointer)
    {
        if (!dragging)
            return;
        draggedThisFrame += pointer.Delta.Y;
        Offset += pointer.Delta.Y;
    }

    public virtual void OnEndDrag(PointerEvent pointer) => dragging = false;

    public virtual void OnWheel(float notches) => wheelLeft -= Vertical ? notches * WheelStep : 0;

    protected override void Update()
    {
        dragging &= Input.IsPointerDown;
        if (dragging)
            velocity = float.Lerp(velocity, draggedThisFrame / Math.Max(Time.Delta, 0.001f), 0.4f);
        else
            Coast();
        draggedThisFrame = 0;
        PlaceThumb();
    }

    protected override void OnDisable() => StopMovement();

    private void Coast()
    {
        velocity = Math.Abs(velocity) < RestSpeed ? 0 : velocity * MathF.Exp(-Friction * Time.Delta);
        var wheeled = Math.Abs(wheelLeft) < 1 ? wheelLeft : wheelLeft * Math.Min(1, WheelEase * Time.Delta);
        wheelLeft -= wheeled;
        var wanted = Offset + velocity * Time.Delta + wheeled;
        Offset = wanted;
        if (Offset != wanted)
            StopMovement();
    }

    private void PlaceThumb()
    {
        thumb.Active = Vertical && MaxOffset > 1;
        if (!thumb.Active)
            return;
        thumb.Alpha = 0.45f;
        thumb.Size = new(6, Math.Max(40, Height * Height / Content.Height));
        thumb.AnchoredPosition = new(-1, -(Height - thumb.Height) * Offset / MaxOffset);
    }
}

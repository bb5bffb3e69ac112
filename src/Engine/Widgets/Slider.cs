/*
 * Maps a bar position to a number and back. Down and Dragged both run Follow, which only sets
 * Value; Update then redraws fill and knob from Value each frame, so a change made by code shows
 * the same way.
 */
namespace Tarnby.Engine;

/// <summary>Picks a number by dragging a knob along a bar.</summary>
public class Slider : TouchArea
{
    private const float KnobSize = 56;

    private readonly Image fill;
    private readonly Image knob = Layout.Icon(KnobSize, "Kit/knob").At(Anchor.Left, 0, 0);
    private readonly Node track;

    public Slider()
    {
        Height = 72;
        track = Add(Kit.Bar(out fill).Across(0.5f, margin: KnobSize / 2).Holding(knob));
        Down += Follow;
        Dragged += Follow;
    }

    /// <summary>After every change of <see cref="Value"/>, also one made by code.</summary>
    public event Action<float>? ValueChanged;

    public float Min
    {
        get;
        // The old Value is read first and assigned after the new limit, so it is clamped again:
        // raising Min to 5 at Value 3 gives 5 and raises ValueChanged.
        set => (field, Value) = (value, Value);
    }

    public float Max
    {
        get;
        set => (field, Value) = (value, Value);
    } = 1;

    public bool WholeNumbers { get; set; }

    public float Value
    {
        get;
        set
        {
            // Min is applied last, so it wins if the limits cross.
            var allowed = Math.Max(Min, Math.Min(Max, WholeNumbers ? MathF.Round(value) : value));
            if (allowed == field)
                return;
            field = allowed;
            ValueChanged?.Invoke(allowed);
        }
    }

    protected override void Update()
    {
        fill.FillAmount = Max > Min ? (Value - Min) / (Max - Min) : 1;
        knob.AnchoredPosition = new(fill.FillAmount * track.Width, 0);
    }

    private void Follow(PointerEvent pointer) =>
        Value = float.Lerp(Min, Max, (track.ToLocal(pointer.Position).X - track.Bounds.Min.X) / track.Width);
}

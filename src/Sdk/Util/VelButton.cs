namespace Tarnby.Sdk;

/// <summary>A button that also reports its press, its release and a repeating long press, and can swap its picture.</summary>
public class VelButton : Button
{
    private float dt;
    private bool istouch;
    private bool islong;

    public event Action? onDown;

    /// <summary>Raised on release, and before that too when the pointer slides off.</summary>
    public event Action? onUp;

    /// <summary>After a long press the release is no click.</summary>
    public event Action? onLongTouch;

    public float m_longtouchDelay { get; set; } = 0.5f;
    public float m_longtouchEach { get; set; } = 0.1f;

    /// <summary>The picture that is not showing.</summary>
    public Sprite? m_ChangedImage { get; set; }

    public bool isChange { get; private set; }

    public void setLongTouch(float start, float each) => (m_longtouchDelay, m_longtouchEach) = (start, each);

    /// <summary>Shows the alternate picture, or the first one.</summary>
    public void ChangeImage(bool change)
    {
        if (m_ChangedImage is null)
            Log.Error("没有changeimage");
        else if (change != isChange)
            (isChange, Sprite, m_ChangedImage) = (change, m_ChangedImage, Sprite);
    }

    public override void OnPointerDown(PointerEvent pointer)
    {
        base.OnPointerDown(pointer);
        (istouch, islong, dt) = (true, false, 0);
        onDown?.Invoke();
    }

    public override void OnPointerUp(PointerEvent pointer)
    {
        base.OnPointerUp(pointer);
        EndTouch();
    }

    public override void OnPointerClick(PointerEvent pointer)
    {
        if (!islong)
            base.OnPointerClick(pointer);
    }

    protected override void Update()
    {
        if (istouch && IsPressed && AcceptsTaps)
            Hold();
        else if (istouch)
            EndTouch();
    }

    private void Hold()
    {
        dt += Time.Delta;
        var due = islong ? m_longtouchEach : m_longtouchDelay;
        if (dt < due)
            return;
        dt -= due;
        islong = true;
        onLongTouch?.Invoke();
    }

    private void EndTouch()
    {
        istouch = false;
        onUp?.Invoke();
    }
}

namespace Tarnby.Sdk;

/// <summary>A short message that stays for a second and then fades. It never takes a touch.</summary>
public sealed class Toast : Box
{
    private const float MaxTextWidth = 600;
    private const float Seconds = 1.5f;
    private const float FadeSeconds = 0.5f;

    private readonly Label text = new(fontSize: 28);
    private float? elapsed;

    public Toast() => this.On("Sdk/toast").Padded(20).At(0, 0).Holding(text).Hidden();

    public string Text => text.Text;

    /// <summary>Replaces the message that is showing.</summary>
    /// <param name="timed">False to keep it up until <see cref="Hide"/>.</param>
    public void Show(string message, bool timed = true)
    {
        VelStatic.SetTextAndLimitWidth(text, message, MaxTextWidth, widthMin: true);
        (elapsed, Alpha, Active) = (timed ? 0 : null, 1, true);
    }

    public void Hide() => Active = false;

    protected override void Update()
    {
        elapsed += Time.Delta;
        if (elapsed >= Seconds)
            Hide();
        else if (elapsed is { } seconds)
            Alpha = Math.Min(1, (Seconds - seconds) / FadeSeconds);
    }
}

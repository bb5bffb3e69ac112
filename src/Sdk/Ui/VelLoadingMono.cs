/*
 * Adds to the wait overlay a percentage label that counts up over a given time and a black picture
 * that fades the screen. VelLoading calls both, and they run independently of each other.
 */
namespace Tarnby.Sdk;

internal sealed class VelLoadingMono : WaitOverlay
{
    private readonly Label perText;
    private readonly Image fadeImg;
    private float perDuration;
    private float perDurationMax;

    public VelLoadingMono() =>
        AddAll(Kit.Number().At(0, -120).Hidden().As(out perText), Solid(Color.Black).Fill().Hidden().As(out fadeImg));

    public void ShowPerText(float seconds) => (perDuration, perDurationMax, perText.Active) = (0, seconds, true);

    public void HidePerText() => perText.Active = false;

    public void Fade(bool black, float duration, Action? callback)
    {
        // Stops a fade that is still running, so that two tweens do not pull at the same alpha.
        fadeImg.KillTweens();
        (fadeImg.Active, fadeImg.Alpha) = (true, black ? 0 : 1);
        fadeImg
            .TweenAlpha(black ? 1 : 0, duration)
            .OnComplete(() =>
            {
                // After a fade to black the picture stays up to cover the screen; after a fade
                // back it is hidden.
                fadeImg.Active = black;
                callback?.Invoke();
            });
    }

    protected override void Update()
    {
        // Comes before the early return, so the base overlay is updated even while no percentage
        // shows.
        base.Update();
        if (!perText.Active)
            return;
        perDuration += Time.Delta;
        // Three of six seconds give 50%. A duration of 0 takes the first branch at once, so
        // nothing is divided by zero.
        perText.Text =
            perDuration >= perDurationMax ? "99%" : VelString.ToStringPercent(perDuration / perDurationMax, "P0");
    }
}

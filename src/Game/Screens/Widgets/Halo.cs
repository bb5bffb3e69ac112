/*
 * Draws a tinted glow with two ray wheels turning against each other. Update copies the node's
 * colour to the three images each frame, so setting Color is enough to recolour the halo. Flare
 * adds the opening burst, and the effects setting turns off both the burst and the turning.
 */
namespace Tarnby.Game;

/// <summary>The light behind something precious: a glow and two wheels of rays, in the node's colour.</summary>
public sealed class Halo : Node
{
    private const float DegreesPerSecond = 14;

    private readonly Image glow,
        rays,
        counterRays;

    public Halo(float side) =>
        this.At(0, 0)
            .AddAll(
                Icon(side, "Icons/rays").As(out rays),
                Icon(side * 0.75f, "Icons/rays").As(out counterRays),
                Icon(side * 0.7f, "Icons/glow").As(out glow)
            );

    /// <summary>Bursts open in a shower of sparks.</summary>
    public void Flare(Color color)
    {
        this.KillTweens();
        (Active, Color) = (true, color);
        if (!GlobalPrefs.Effect)
        {
            // An earlier burst may have been stopped part-way, so the full size is set outright.
            SetScale(1);
            return;
        }
        this.Scaled(0.3f).TweenScale(1, 0.5f).Eased(Ease.OutBack);
        var sparks = new Particles("Screens/sparks").Tinted(Color.Lerp(color, Palette.Text, 0.6f));
        sparks.Stopped += sparks.Destroy;
        Add(sparks);
    }

    protected override void OnEnable() => Update();

    /// <summary>
    /// ToList takes a copy first, since destroying sparks can change the children being searched.
    /// </summary>
    protected override void OnDisable() => FindAll<Particles>().ToList().ForEach(sparks => sparks.Destroy());

    protected override void Update()
    {
        (rays.Color, counterRays.Color, glow.Color) = (
            Color.WithAlpha(0.7f),
            Color.WithAlpha(0.4f),
            Color.WithAlpha(0.55f)
        );
        // The colours above are applied even with effects off.
        if (!GlobalPrefs.Effect)
            return;
        // At 14 degrees per second a full turn takes about 26 seconds.
        rays.Rotation -= DegreesPerSecond * Time.Delta;
        counterRays.Rotation += DegreesPerSecond * Time.Delta;
    }
}

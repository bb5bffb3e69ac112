/*
 * Bends the progress of a tween: ValueTween passes the elapsed share of its duration to Apply and
 * hands the result to its write callback.
 */
namespace Tarnby.Engine;

public enum Ease
{
    /// <summary>Slows down towards the end.</summary>
    Default,
    Linear,
    InFlash,
    OutFlash,
    InBack,
    OutBack,
    InExpo,
    OutExpo,
    OutSine,
    InOutSine,
}

public static class Easing
{
    /// <summary>
    /// Makes InBack dip below 0 before it rises: at 0.5 it gives 0.25 * (1.35079 - 1.70158), about
    /// -0.088, which OutBack mirrors to 1.088.
    /// </summary>
    private const float Overshoot = 1.70158f;

    /// <summary>Maps progress from 0 to 1 onto the curve, which ends exactly at 1.</summary>
    public static float Apply(this Ease ease, float t) =>
        t <= 0 ? 0
        : t >= 1 ? 1
        : ease switch
        {
            Ease.Linear => t,
            Ease.InFlash => t * t,
            Ease.InBack => t * t * ((Overshoot + 1) * t - Overshoot),
            Ease.OutBack => 1 - Ease.InBack.Apply(1 - t),
            Ease.InExpo => MathF.Pow(2, 10 * (t - 1)),
            Ease.OutExpo => 1 - Ease.InExpo.Apply(1 - t),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => (1 - MathF.Cos(t * MathF.PI)) / 2,
            _ => t * (2 - t),
        };
}

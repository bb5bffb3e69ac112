/*
 * Moves a node along an arc of constant acceleration. InitEffectThrow sets the path and the
 * starting place, then each Update advances the path by the frame's time and copies its point to
 * the node, until the path ends and the callback runs once.
 */
using System.Numerics;

namespace Tarnby.Sdk;

/// <summary>A parabola that ends on its target after a given time.</summary>
public sealed class VelEffectThrow(Vector2 posStart, Vector2 posEnd, float duration)
{
    public const float G = -35;

    /// <param name="gravity">Not used: every throw falls by <see cref="G"/>.</param>
    public VelEffectThrow(Vector2 posStart, Vector2 posEnd, float duration, float gravity)
        : this(posStart, posEnd, duration) { }

    public float Vx { get; } = (posEnd.X - posStart.X) / duration;
    /// <summary>
    /// Solved so that the height at the end is posEnd.Y: a rise of 10 in 2 seconds gives 5 + 35 =
    /// 40, and 40 * 2 - 17.5 * 4 = 10.
    /// </summary>
    public float Vy { get; } = (posEnd.Y - posStart.Y) / duration - G / 2 * duration;
    public float Duration => duration;
    public float DurationCurrent { get; private set; }
    public bool IsEnd => DurationCurrent >= Duration;

    public Vector2 UpdateVelEffectThrow(float dt)
    {
        var t = DurationCurrent += dt;
        return IsEnd ? posEnd : posStart + new Vector2(Vx * t, Vy * t + G / 2 * t * t);
    }
}

/// <summary>A node that flies along a <see cref="VelEffectThrow"/> with whatever it holds.</summary>
public class VelEffectThrowMono : Node
{
    private VelEffectThrow? effectThrow;
    private Action? callBack;

    public void InitEffectThrow(
        Vector2 posStart,
        Vector2 posEnd,
        float duration,
        Action? callBack,
        float gravity = VelEffectThrow.G
    )
    {
        this.callBack = callBack;
        effectThrow = new VelEffectThrow(posStart, posEnd, duration, gravity);
        LocalPosition = posStart;
    }

    protected override void Update()
    {
        if (effectThrow is null)
            return;
        LocalPosition = effectThrow.UpdateVelEffectThrow(Time.Delta);
        if (!effectThrow.IsEnd)
            return;
        // Cleared before the callback, which may itself start a new throw that clearing afterwards
        // would erase.
        effectThrow = null;
        callBack?.Invoke();
    }
}

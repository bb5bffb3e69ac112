/*
 * Plays a one-shot burst from a fixed array of particles built once from the effect's emitters.
 * Play redraws each particle's random values and resets one shared age, which Advance then moves
 * on each frame. Draw computes each place from that age, so no particle state changes between
 * launches. Stopped fires when the age reaches the longest life, but not when the node is disabled
 * midway.
 */
using System.Numerics;

namespace Tarnby.Engine;

/// <summary>Shows a <see cref="ParticleEffect"/> once each time it becomes active, in the mine or in the interface.</summary>
public class Particles : Node
{
    /// <summary>The last share of its life, over which a particle fades.</summary>
    private const float Fade = 0.35f;

    private readonly Particle[] particles;
    private float age;
    private float longestLife;

    /// <summary>
    /// The sprite is looked up once per emitter, and Repeat then copies the struct, so each slot
    /// holds its own random values.
    /// </summary>
    public Particles(ParticleEffect? effect) =>
        particles = [
            .. (effect?.Emitters ?? []).SelectMany(emitter =>
                Enumerable.Repeat(
                    new Particle(emitter, emitter.Sprite is { } path ? Assets.Sprite(path) : null),
                    emitter.Count
                )
            ),
        ];

    public Particles(string path)
        : this(Assets.Particles(path)) { }

    /// <summary>The last particle has died.</summary>
    public event Action? Stopped;

    /// <summary>The picture of the particles whose emitter names none.</summary>
    public Sprite? Material { get; set; }

    public bool IsAlive { get; private set; }

    /// <summary>Starts the burst afresh.</summary>
    public void Play()
    {
        (age, longestLife, IsAlive) = (0, 0, true);
        // By reference, because Launch must write into the array and not into a copy.
        foreach (ref var particle in particles.AsSpan())
        {
            particle.Launch();
            longestLife = Math.Max(longestLife, particle.Life);
        }
    }

    public void Advance(float seconds)
    {
        if (!IsAlive || (age += seconds) < longestLife)
            return;
        // Cleared before the event, so a handler may call Play again and the new burst stays
        // alive.
        IsAlive = false;
        Stopped?.Invoke();
    }

    protected override void OnEnable() => Play();

    protected override void Update() => Advance(Time.Delta);

    protected internal override void Draw(in Painter painter)
    {
        var space = painter.InPictureUnits();
        foreach (var particle in particles)
        {
            // Also skips a life of zero, which the divisions by Life below rely on.
            if (age >= particle.Life || (particle.Sprite ?? Material) is not { } sprite)
                continue;
            // With a life of 2 s, fading starts at 1.3 s, and at 1.65 s opacity is 0.175 / 0.35 =
            // 0.5.
            var opacity = Math.Min(1, (1 - age / particle.Life) / Fade);
            space.Transformed(particle.At(age)).Draw(sprite, sprite.Bounds, Color.WithAlpha(Color.A * opacity));
        }
    }

    private record struct Particle(Emitter Emitter, Sprite? Sprite)
    {
        private Vector2 direction;
        private float start;
        private float speed;
        private float size;
        private float spin;

        public float Life { get; private set; }

        public void Launch()
        {
            var (sin, cos) = MathF.SinCos(float.DegreesToRadians(Draw(Emitter.Angle)));
            direction = new(cos, sin);
            start = Rand.Range(0, Emitter.Radius);
            spin = float.DegreesToRadians(Rand.Range(-Emitter.Spin, Emitter.Spin));
            (speed, size, Life) = (Draw(Emitter.Speed), Draw(Emitter.Size), Draw(Emitter.Life));

            // A single-element array gives a fixed value; an empty one throws.
            static float Draw(float[] range) => Rand.Range(range[0], range[^1]);
        }

        /// <summary>Worked out from the age alone, so the path is the same at any frame rate.</summary>
        public readonly Matrix3x2 At(float age)
        {
            // Drag makes speed decay exponentially, so the distance factor levels off at 1 / Drag:
            // with drag 2 it is 0.43 after 1 s and never passes 0.5. Zero drag needs its own case
            // to avoid dividing by zero.
            var coasted = Emitter.Drag > 0 ? (1 - MathF.Exp(-Emitter.Drag * age)) / Emitter.Drag : age;
            var place = direction * (start + speed * coasted) - Vector2.UnitY * (Emitter.Gravity * age * age / 2);
            // The extra second of spin gives particles differing tilts already at age 0.
            return Matrix3x2.CreateScale(size * float.Lerp(1, Emitter.Growth, age / Life))
                * Matrix3x2.CreateRotation(spin * (age + 1))
                * Matrix3x2.CreateTranslation(place);
        }
    }
}

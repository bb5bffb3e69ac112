namespace Tarnby.Engine;

/// <summary>A burst, as one or more emitters that all fire at its start. Later ones cover earlier ones.</summary>
public sealed record ParticleEffect(Emitter[] Emitters);

/// <summary>Lengths are picture units, angles degrees anticlockwise from the right; a pair is a range to draw from.</summary>
/// <param name="Life">Seconds.</param>
/// <param name="Sprite">An asset path. Without one the emitter throws the node's material.</param>
/// <param name="Radius">How far from the centre a particle may start.</param>
/// <param name="Drag">The rate at which the air takes its speed, per second.</param>
/// <param name="Spin">The most degrees a second, either way.</param>
/// <param name="Growth">Its last size as a multiple of its first.</param>
public sealed record Emitter(
    int Count,
    float[] Life,
    float[] Speed,
    float[] Angle,
    float[] Size,
    string? Sprite = null,
    float Radius = 0,
    float Gravity = 0,
    float Drag = 0,
    float Spin = 0,
    float Growth = 1
);

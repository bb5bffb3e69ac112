using System.Numerics;

namespace Tarnby.Engine;

/// <summary>What an animation can key on a part. Directions are those of SVG: y down, angles clockwise.</summary>
internal enum Channel
{
    X,
    Y,
    Angle,
    Scale,
    ScaleX,
    ScaleY,
    Alpha,
}

/// <summary>Every channel of every part of a figure, and where that puts the parts.</summary>
internal sealed class Pose(Figure figure)
{
    private const int Channels = (int)Channel.Alpha + 1;

    private readonly float[] values = new float[figure.Parts.Length * Channels];

    /// <summary>From the drawing at rest to the posed drawing, by part. Valid after <see cref="Resolve"/>.</summary>
    public (Matrix3x2 Matrix, float Alpha)[] Placed { get; } = new (Matrix3x2, float)[figure.Parts.Length];

    public ref float this[int part, Channel channel] => ref values[part * Channels + (int)channel];

    public void Rest()
    {
        for (var i = 0; i < figure.Parts.Length; i++)
        {
            ReadOnlySpan<float> rest = [0, 0, 0, 1, 1, 1, figure.Parts[i].Alpha];
            rest.CopyTo(values.AsSpan(i * Channels));
        }
    }

    public void CopyFrom(Pose other) => other.values.CopyTo(values, 0);

    public void BlendTowards(Pose other, float weight)
    {
        for (var i = 0; i < values.Length; i++)
        {
            var gap = other.values[i] - values[i];
            values[i] += weight * ((Channel)(i % Channels) == Channel.Angle ? MathF.IEEERemainder(gap, 360) : gap);
        }
    }

    public void Resolve()
    {
        foreach (var i in figure.ParentsFirst)
        {
            var part = figure.Parts[i];
            var scale = new Vector2(this[i, Channel.ScaleX], this[i, Channel.ScaleY]) * this[i, Channel.Scale];
            var local =
                Matrix3x2.CreateScale(scale, part.Joint)
                * Matrix3x2.CreateRotation(float.DegreesToRadians(-this[i, Channel.Angle]), part.Joint)
                * Matrix3x2.CreateTranslation(this[i, Channel.X], -this[i, Channel.Y]);
            var (matrix, alpha) = part.Parent < 0 ? (Matrix3x2.Identity, 1) : Placed[part.Parent];
            Placed[i] = (local * matrix, this[i, Channel.Alpha] * alpha);
        }
    }
}

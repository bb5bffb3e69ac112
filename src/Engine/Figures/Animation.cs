namespace Tarnby.Engine;

public sealed class Animation
{
    public required string Name { get; init; }

    /// <summary>Seconds, at a time scale of 1.</summary>
    public required float Duration { get; init; }

    /// <summary>In order, each at a fraction of the duration.</summary>
    public required IReadOnlyList<(string Name, float At)> Events { get; init; }

    internal (int Part, Channel Channel, Curve Curve)[] Timelines { get; init; } = [];

    /// <summary>Pulls the channels that this animation keys towards their values; the others stay as they are.</summary>
    internal void Apply(Pose pose, float progress, float weight)
    {
        foreach (var (part, channel, curve) in Timelines)
            pose[part, channel] = float.Lerp(pose[part, channel], curve.At(progress), weight);
    }
}

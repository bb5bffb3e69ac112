using System.Numerics;

namespace Tarnby.Engine;

/// <summary>A jointed drawing with its animations, shared by every <see cref="Skeleton"/> that shows it.</summary>
public sealed class Figure
{
    /// <summary>The asset path.</summary>
    public required string Name { get; init; }

    public required IReadOnlyDictionary<string, Animation> Animations { get; init; }

    public IEnumerable<string> Skins => Parts.Select(part => part.Skin).OfType<string>().Distinct();

    /// <summary>The drawing's canvas around its origin, in picture units.</summary>
    public required Rect Bounds { get; init; }

    /// <summary>Picture units for one unit of the drawing.</summary>
    internal float Scale { get; init; }

    /// <summary>Seconds over which one animation blends into the next.</summary>
    internal float Mix { get; init; }

    /// <summary>In drawing order.</summary>
    internal FigurePart[] Parts { get; init; } = [];

    /// <summary>The indices of the parts, each after its parent.</summary>
    internal int[] ParentsFirst { get; init; } = [];

    public bool HasSlot(string name) => IndexOf(name) >= 0;

    internal int IndexOf(string name)
    {
        for (var i = 0; i < Parts.Length; i++)
        {
            if (Parts[i].Name == name)
                return i;
        }
        return -1;
    }
}

/// <summary>A bone, and the slot that it carries. Places are those of the drawing at rest, y up.</summary>
/// <param name="Parent">An index into the figure's parts, or -1.</param>
/// <param name="Skin">The only skin that shows the part, or null for all.</param>
internal sealed record FigurePart(string Name, int Parent, Vector2 Joint, float Alpha, string? Skin, Sprite? Sprite);

using System.Numerics;

namespace Tarnby.Engine;

/// <summary>The view onto the mine. The interface is not affected by it.</summary>
public sealed class Camera : Node
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5;

    /// <summary>Interface units for one world unit.</summary>
    public float Zoom => Stage.Size.Y / (2 * OrthographicSize);

    internal Matrix3x2 WorldToUiMatrix => Matrix3x2.CreateTranslation(-WorldPosition) * Matrix3x2.CreateScale(Zoom);

    /// <summary>A world point in interface units from the centre of the screen.</summary>
    public Vector2 WorldToUi(Vector2 world) => Vector2.Transform(world, WorldToUiMatrix);

    /// <summary>A world point as fractions of the view, from its bottom left.</summary>
    public Vector2 WorldToViewport(Vector2 world) => WorldToUi(world) / Stage.Size + new Vector2(0.5f);
}

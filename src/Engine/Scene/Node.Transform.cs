using System.Numerics;

namespace Tarnby.Engine;

public partial class Node
{
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Degrees, anticlockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>The pivot's place relative to the parent's pivot, y up.</summary>
    public Vector2 LocalPosition
    {
        get => Origin() + AnchoredPosition;
        set => AnchoredPosition = value - Origin();
    }

    /// <summary>In the mine, world units; in the interface, units from the centre of the screen.</summary>
    public Vector2 WorldPosition
    {
        get => Parent is null ? LocalPosition : Vector2.Transform(LocalPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent?.ToLocal(value) ?? value;
    }

    /// <summary>The upright box around the node, in the units of <see cref="WorldPosition"/>.</summary>
    public Rect WorldBounds => Bounds.Transformed(LocalToWorld);

    public Matrix3x2 LocalToWorld => Parent is null ? LocalToParent : LocalToParent * Parent.LocalToWorld;

    internal Matrix3x2 LocalToParent
    {
        get
        {
            var matrix = Matrix3x2.CreateScale(Scale);
            if (Rotation != 0)
                matrix *= Matrix3x2.CreateRotation(float.DegreesToRadians(Rotation));
            matrix.Translation = LocalPosition;
            return matrix;
        }
    }

    public void SetScale(float uniform) => Scale = new Vector2(uniform);

    /// <summary>A world point in this node's space. Under a scale of zero every point is the origin.</summary>
    public Vector2 ToLocal(Vector2 world) =>
        Matrix3x2.Invert(LocalToWorld, out var inverse) ? Vector2.Transform(world, inverse) : default;
}

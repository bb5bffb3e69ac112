using System.Numerics;

namespace Tarnby.Engine;

public partial class Node
{
    /// <summary>The tint of this node's own picture or text. Children do not inherit it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The opacity of the node with all its children.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>Draws the node and all its children in grey.</summary>
    public bool Grey { get; set; }

    /// <summary>Hides, and makes untouchable, whatever of the children lies outside the node. Interface only.</summary>
    public bool ClipsChildren { get; set; }

    /// <summary>Whether touches stop here. They go to this node or the nearest ancestor that handles them.</summary>
    public bool BlocksTouch { get; set; }

    /// <summary>In the mine, higher orders cover lower ones. Without one a node is drawn with its parent.</summary>
    public int? SortingOrder { get; set; }

    /// <summary>A transform for the eye alone, such as a button's dip. Layout and touches ignore it.</summary>
    protected internal virtual Matrix3x2 Flourish => Matrix3x2.Identity;

    /// <summary>
    /// In the mine: how far from its position the node and its children can draw, if that is known. It spares a frame
    /// nearly all of a large layer.
    /// </summary>
    protected internal virtual float? Reach => null;

    /// <summary>Paints the node itself, in its own space, below its children.</summary>
    protected internal virtual void Draw(in Painter painter) { }

    internal List<Node> ChildList => children;
}

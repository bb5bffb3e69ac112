using System.Diagnostics.CodeAnalysis;

namespace Tarnby.Sdk;

/// <summary>The scene object of a static service: made at its first use, and again once the stage has been reopened.</summary>
public static class Resident
{
    public static T In<T>(Node parent, [NotNull] ref T? node)
        where T : Node, new()
    {
        if (node is null or { IsDestroyed: true })
            parent.Add(node = new T());
        return node;
    }

    public static T In<T>(Layer layer, [NotNull] ref T? node)
        where T : Node, new() => In(Stage.Layer(layer), ref node);
}

using static Tarnby.Game.GlobalPool;

namespace Tarnby.Game;

/// <summary>The mine's pictures, and pooled sprites that show them.</summary>
internal static class MineArt
{
    /// <summary>Above every other order: amounts float over the fog too.</summary>
    public const int FrontOrder = 100_000;

    public static Sprite? Base(string name) => GlobalResources.resourceForKey("Prefabs/Cave/Base/" + name);

    /// <summary>A picture in the style of the player's present depth.</summary>
    public static Sprite? Styled(string name) =>
        GlobalResources.resourceForKey($"Prefabs/Cave/{User.StyleInt(0)}/{name}");

    public static string UnitPath(UnitInfo unit) => $"Prefabs/Game/Unit/unit_{unit.uiID}";

    public static SpriteView Spawn(Node parent) => objectWithType<SpriteView>(PrefabPoolType.PoolSprite, parent);

    public static SpriteView Showing(this SpriteView view, Sprite? sprite, Vector2 position, float scale, int order)
    {
        (view.Sprite, view.WorldPosition, view.Scale, view.SortingOrder) = (sprite, position, new(scale), order);
        return view;
    }

    /// <summary>Returns a node to the pool and forgets it.</summary>
    public static void Release<T>(ref T? node)
        where T : Node
    {
        objectDespawn(node);
        node = null;
    }

    public static void ReleaseAll<T>(List<T> nodes)
        where T : Node
    {
        nodes.ForEach(objectDespawn);
        nodes.Clear();
    }
}

/// <summary>A picture that can be thrown along an arc.</summary>
public sealed class JumpSprite : VelEffectThrowMono
{
    public JumpSprite() => Picture = Add(new SpriteView());

    public SpriteView Picture { get; }
}

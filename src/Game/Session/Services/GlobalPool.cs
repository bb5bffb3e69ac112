/*
 * Hands out nodes by key and takes them back for reuse, so that frequent effects need not build
 * new ones. Init fills one entry per type and per skill effect, each with a way to make nodes and
 * a stack of waiting ones. A node taken out is noted with its entry, and that note is what lets it
 * find its way back. Init has to run before nodes are asked for, and after the skill table is
 * filled, because it reads the effect ids from there.
 */
namespace Tarnby.Game;

/// <summary>Ready-made nodes that the mine and the flying icons use again and again. A waiting node is inactive.</summary>
public static class GlobalPool
{
    // csharpier-ignore
    public enum PrefabPoolType
    {
        /// <summary>
        /// The names serve as pool keys, and for the particle types also as asset names, so
        /// renaming one changes what is loaded. All ends the loop in Init and must stay last.
        /// </summary>
        PoolSprite, PoolJumpSprite, PoolImage, Pool3dText, PoolText, PoolUnit, PoolSkillEffect, PoolRect, PoolHp,
        PoolBuff, PoolMinePiece, PoolDiamondPiece, PoolStonePiece, PoolBossPiece, All,
    }

    private const int MadeInAdvance = 5;
    private const string Folder = "Prefabs/Game/Pool/";

    /// <summary>
    /// Indexed by the enum's value, which works while the values run from 0 without gaps.
    /// </summary>
    private static readonly string[] Keys = Enum.GetNames<PrefabPoolType>();
    private static readonly Dictionary<string, Entry> pool = [];
    /// <summary>
    /// The nodes now in use, each with the entry it goes back to.
    /// </summary>
    private static readonly Dictionary<Node, Entry> spawned = [];

    public static void Init()
    {
        if (pool.Count > 0)
            return;
        for (var type = PrefabPoolType.PoolSprite; type < PrefabPoolType.All; type++)
            Register(Keys[(int)type], Keys[(int)type], Template(type));
        // Id 0 means no effect. Skills may share an effect, and Distinct keeps it from being
        // registered twice. Effect 12 gets the key skill_12.
        foreach (var id in GlobalCSV.skillDic.Values.Select(skill => skill.uiEffectID).Where(id => id != 0).Distinct())
            Register($"skill_{id}", $"{id}", EffectTemplate($"{Folder}skill_{id}"));
    }

    /// <summary>
    /// An unknown key and a node of another class than T both end in the exception.
    /// </summary>
    public static T objectWithType<T>(PrefabPoolType type, Node? parent)
        where T : Node =>
        objectWithKey(Keys[(int)type], parent) as T ?? throw new InvalidOperationException($"The pool has no {type}.");

    /// <summary>A node as good as new: active, upright, untinted, at scale 1 on its parent's origin.</summary>
    public static Node? objectWithKey(string key, Node? parent)
    {
        if (!pool.TryGetValue(key, out var entry))
        {
            Log.Warning("对象池加载空对象: " + key);
            return null;
        }
        var node = entry.Take();
        spawned[node] = entry;
        // Without a parent given, a reused node stays under the one it had last.
        if (parent is not null && node.Parent != parent)
            node.SetParent(parent);
        (node.Scale, node.Rotation, node.AnchoredPosition) = (Vector2.One, 0, Vector2.Zero);
        (node.Color, node.Alpha, node.SortingOrder, node.Active) = (Color.White, 1, null, true);
        return node;
    }

    public static bool HasObjectWithKey(string key) => pool.ContainsKey(key);

    /// <summary>Takes a node back. One that did not come from the pool, or is back already, is left alone.</summary>
    public static void objectDespawn(Node? node)
    {
        // Removing the note is also the test: a second return finds none and stops, so a node
        // cannot be stacked twice.
        if (node is null || !spawned.Remove(node, out var entry))
            return;
        // A tween left running would go on changing the node after its next user has it.
        node.KillTweens();
        node.Active = false;
        entry.Waiting.Push(node);
    }

    /// <summary>
    /// Works on a copy of the keys, since each return removes one from the dictionary.
    /// </summary>
    public static void Clear() => spawned.Keys.ToList().ForEach(objectDespawn);

    private static Func<Node>? Template(PrefabPoolType type) =>
        type switch
        {
            PrefabPoolType.PoolSprite => () => new SpriteView(),
            PrefabPoolType.PoolJumpSprite => () => new JumpSprite(),
            PrefabPoolType.PoolImage => () => new Image(),
            PrefabPoolType.Pool3dText => () => new Vel3DText(Kit.Number(280), Kit.Number(280).At(0.07f, -0.18f)),
            PrefabPoolType.PoolText => () => Kit.Number(),
            PrefabPoolType.PoolUnit => () => new UnitUI(),
            PrefabPoolType.PoolSkillEffect => () => new SkillEffectUI(),
            PrefabPoolType.PoolRect => () => new VelRectUI(),
            PrefabPoolType.PoolHp => () => new HpUI(),
            PrefabPoolType.PoolBuff => () => new BuffUI2(),
            _ => Assets.Particles(Folder + type) is { } burst ? () => Returning(new Particles(burst)) : null,
        };

    /// <summary>
    /// A burst goes back by itself when it stops, so its user need not return it.
    /// </summary>
    private static Particles Returning(Particles burst) =>
        burst.With(burst => burst.Stopped += () => objectDespawn(burst));

    /// <summary>
    /// A skeleton figure is preferred to a sprite at the same path. With neither, the null makes
    /// Register skip the key.
    /// </summary>
    private static Func<Node>? EffectTemplate(string path) =>
        Assets.Figure(path) is { } figure ? () => new Skeleton(figure)
        : Assets.Sprite(path) is { } sprite ? () => new SpriteView(sprite)
        : null;

    /// <summary>
    /// A key without a maker stays out of the pool, and objectWithKey then gives null for it.
    /// </summary>
    private static void Register(string key, string logName, Func<Node>? make)
    {
        if (make is null)
            Log.Warning("对象池对象未找到: " + logName);
        else
            pool[key] = new(make, new(Enumerable.Range(0, MadeInAdvance).Select(_ => make().Hidden())));
    }

    private sealed record Entry(Func<Node> Make, Stack<Node> Waiting)
    {
        /// <summary>
        /// Has no upper limit: once the stack is empty a new node is made, and it joins the stack
        /// when it is returned.
        /// </summary>
        public Node Take()
        {
            // A waiting node stays under its last parent, and goes when that is destroyed.
            while (Waiting.TryPop(out var node))
            {
                if (!node.IsDestroyed)
                    return node;
            }
            return Make();
        }
    }
}

using System.Reflection;

namespace Tarnby.Engine;

public partial class Node
{
    private static readonly List<Node> updated = [];
    private static readonly Dictionary<Type, bool> wantsFrames = [];

    private bool started;
    private bool listed;

    /// <summary>Once, in the first frame that finds the node active, before its first <see cref="Update"/>.</summary>
    protected virtual void Start() { }

    /// <summary>Every frame while the node is active in the hierarchy.</summary>
    protected virtual void Update() { }

    /// <summary>At once, each time the node becomes active in the hierarchy.</summary>
    protected virtual void OnEnable() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>The window was minimised or the machine slept (true), or that is over (false). No frames run in between.</summary>
    protected virtual void OnPause(bool paused) { }

    internal static Node CreateRoot(string name) =>
        new()
        {
            Name = name,
            isRoot = true,
            ActiveInHierarchy = true,
        };

    internal static void UpdateAll()
    {
        // Nodes that become active during the walk get their first frame next time.
        for (int i = 0, count = updated.Count; i < count; i++)
            Log.Guard(updated[i], static node => node.RunFrame());
        updated.RemoveAll(static node => !(node.listed = node.ActiveInHierarchy));
    }

    internal void NotifyPause(bool paused)
    {
        foreach (var node in FindAll<Node>().ToList())
            Log.Guard(() => node.OnPause(paused));
    }

    private void RunFrame()
    {
        if (ActiveInHierarchy && !started)
        {
            started = true;
            Start();
        }
        if (ActiveInHierarchy)
            Update();
    }

    private void RefreshActivity()
    {
        var now = Active && (isRoot || Parent is { ActiveInHierarchy: true });
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        if (now && !listed && WantsFrames(GetType()))
        {
            listed = true;
            updated.Add(this);
        }
        Log.Guard(this, now ? static node => node.OnEnable() : static node => node.OnDisable());
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.RefreshActivity();
            // A callback has removed or moved children. Start over: those already told hear nothing twice.
            if (i >= children.Count || children[i] != child)
                i = -1;
        }
    }

    // A mine holds thousands of plain sprites; only types with frame callbacks are worth a call.
    private static bool WantsFrames(Type type)
    {
        if (!wantsFrames.TryGetValue(type, out var wants))
            wantsFrames[type] = wants = Overrides(type, nameof(Start)) || Overrides(type, nameof(Update));
        return wants;
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, [])!.DeclaringType != typeof(Node);
}

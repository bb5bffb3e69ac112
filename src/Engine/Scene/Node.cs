using System.Collections;

namespace Tarnby.Engine;

/// <summary>
/// An object of the scene. Widgets, screens and services derive from it and build their children in their
/// constructors, so a node is complete from the moment it exists, active or not.
/// </summary>
public partial class Node
{
    private static readonly List<Node> NoChildren = [];

    private List<Node> children = NoChildren;
    private List<Routine>? delays;
    private bool active = true;
    private bool isRoot;

    public Node() => Name = GetType().Name;

    public Node(params ReadOnlySpan<Node> children)
        : this() => AddAll(children);

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    /// <summary>In drawing order: later children cover earlier ones.</summary>
    public IReadOnlyList<Node> Children => children;

    /// <summary>The node's own switch. A destroyed node reads as inactive.</summary>
    public bool Active
    {
        get => active && !IsDestroyed;
        set
        {
            if (active == value)
                return;
            active = value;
            Parent?.ChildrenChanged();
            RefreshActivity();
        }
    }

    /// <summary>On the stage, with this node and all its ancestors active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    public int SiblingIndex
    {
        get => Parent?.children.IndexOf(this) ?? 0;
        set
        {
            if (Parent is null)
                return;
            Parent.children.Remove(this);
            Parent.children.Insert(Math.Clamp(value, 0, Parent.children.Count), this);
            Parent.ChildrenChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Appends a child, keeping its local placement, and returns it.</summary>
    public T Add<T>(T child)
        where T : Node
    {
        child.SetParent(this);
        return child;
    }

    public void AddAll(params ReadOnlySpan<Node> nodes)
    {
        foreach (var node in nodes)
            node.SetParent(this);
    }

    public void SetParent(Node? parent, bool keepWorldPosition = false)
    {
        if (IsDestroyed)
            return;
        var position = keepWorldPosition ? WorldPosition : default;
        Detach();
        Parent = parent;
        if (parent is not null)
        {
            if (parent.children == NoChildren)
                parent.children = [];
            parent.children.Add(this);
            parent.ChildrenChanged();
        }
        if (keepWorldPosition)
            WorldPosition = position;
        RefreshActivity();
    }

    /// <summary>Takes the node and its children off the stage for good, and ends their routines.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        RefreshActivity();
        DestroyChildren();
        Log.Guard(this, static node => node.OnDestroy());
        Detach();
    }

    public void DestroyChildren()
    {
        foreach (var child in children.ToArray())
            child.Destroy();
    }

    /// <summary>This node and all below it that are of a type, parents first.</summary>
    public IEnumerable<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        if (this is T match)
            yield return match;
        foreach (var child in children.Where(child => includeInactive || child.Active))
        foreach (var found in child.FindAll<T>(includeInactive))
            yield return found;
    }

    public Node? Find(string name) => FindAll<Node>(includeInactive: true).FirstOrDefault(node => node.Name == name);

    /// <summary>This node or its nearest ancestor of a type.</summary>
    public T? FindAbove<T>()
        where T : class => this as T ?? Parent?.FindAbove<T>();

    /// <summary>Runs the first step at once. The routine goes on while the node is inactive and dies with it.</summary>
    public Routine StartRoutine(IEnumerator steps) => Routine.Start(this, steps);

    public void StopRoutines() => Routine.StopAll(this);

    public Routine Delay(float seconds, Action action)
    {
        delays ??= [];
        delays.RemoveAll(delay => delay.IsDone);
        delays.Add(StartRoutine(Steps()));
        return delays[^1];

        IEnumerator Steps()
        {
            yield return Wait.Seconds(seconds);
            action();
        }
    }

    public void CancelDelays() => delays?.ForEach(delay => delay.Stop());

    public override string ToString() => Parent is null ? Name : $"{Parent}/{Name}";

    private void ChildrenChanged()
    {
        if (ArrangesChildren)
            InvalidateLayout();
    }

    private void Detach()
    {
        Parent?.children.Remove(this);
        Parent?.ChildrenChanged();
        Parent = null;
        InvalidateLayout();
    }
}

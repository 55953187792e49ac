using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Ludo.Engine.Nodes;

/// <summary>
/// An object of the scene: a named element with a local transform, ordered children (child order is drawing order)
/// and lifecycle hooks. Widgets derive from it. Positions are in reference units of the 1280 x 720 layout, with y
/// pointing down; a node's position is the point of its rectangle given by <see cref="Pivot"/>.
/// </summary>
public partial class Node
{
    private readonly List<Node> _children = new();
    private bool _activeSelf = true;
    private bool _enabledState;       // whether OnEnable has been called without a matching OnDisable
    private bool _awoken;
    private List<Routines.Routine>? _ownedRoutines;
    internal bool Started;

    // Whether this node's type has its own Update or LateUpdate, and how many nodes of this subtree (itself
    // included) do: the frame loop walks only into subtrees with something to run.
    internal readonly bool Ticks;
    internal int TickingInSubtree;
    private static readonly ConcurrentDictionary<Type, bool> TypeTicks = new();

    public Node(string name = "")
    {
        Name = name;
        Ticks = TypeTicks.GetOrAdd(GetType(), static t => Overrides(t, nameof(Update)) || Overrides(t, nameof(LateUpdate)));
        TickingInSubtree = Ticks ? 1 : 0;
    }

    private static bool Overrides(Type type, string hook)
    {
        try
        {
            var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new[] { typeof(double) }, null);
            return m == null || m.DeclaringType != typeof(Node);
        }
        catch (AmbiguousMatchException)
        {
            return true;
        }
    }

    private void AddTicking(int delta)
    {
        if (delta == 0) return;
        for (Node? n = this; n != null; n = n.Parent) n.TickingInSubtree += delta;
    }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    internal List<Node> ChildList => _children;

    public Vector2 Position;
    /// <summary>Rotation in degrees in the screen plane, clockwise on screen.</summary>
    public float Rotation;
    public Vector2 Scale = Vector2.One;
    /// <summary>Size of the node's own rectangle (hit area and drawn content) before scaling.</summary>
    public Vector2 Size;
    /// <summary>Point of the rectangle that sits at <see cref="Position"/>: (0,0) top-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Opacity that multiplies down the tree.</summary>
    public float Alpha = 1f;
    /// <summary>Takes pointer presses (and so blocks them from what lies below).</summary>
    public bool RaycastTarget;
    /// <summary>Children are drawn and hit only inside this node's rectangle.</summary>
    public bool ClipChildren;

    /// <summary>
    /// Where the host that draws the tree keeps what it derived from this node (laid-out text, decoded pictures), so
    /// nothing is looked up or rebuilt per frame. The engine and the game never read it.
    /// </summary>
    public object? RenderCache;

    /// <summary>Set when the node has been asked to go; it leaves the tree at the end of the frame.</summary>
    public bool IsDestroyed { get; private set; }
    internal bool PendingDestroy;

    /// <summary>The runtime this node is attached to through its root, or null while detached.</summary>
    public Runtime? Runtime
    {
        get
        {
            Node n = this;
            while (n.Parent != null) n = n.Parent;
            return n is RootNode r ? r.Owner : null;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the node is enabled (OnEnable called without a matching OnDisable). Between the engine's
    /// hooks it equals <see cref="ActiveInHierarchy"/>, without walking up the tree.</summary>
    internal bool EnabledInTree => _enabledState;

    /// <summary>Active itself, every ancestor active, and attached to a running tree.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Node? n = this; n != null; n = n.Parent)
            {
                if (!n._activeSelf || n.IsDestroyed) return false;
                if (n is RootNode) return true;
            }
            return false;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshEnabled();
    }

    public T Add<T>(T child) where T : Node
    {
        child.SetParent(this);
        return child;
    }

    public void SetParent(Node? parent, int index = -1)
    {
        if (parent == this) throw new InvalidOperationException("A node cannot be its own parent.");
        for (Node? p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A node cannot be attached below itself.");
        AssertFrameThread(Runtime ?? parent?.Runtime, "Adding or removing a child");
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent.AddTicking(-TickingInSubtree);
        }
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
            parent.AddTicking(TickingInSubtree);
        }
        RefreshEnabled();
    }

    /// <summary>Moves this node to the end of its parent's children, so it draws above its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? -1;

    public Node? Find(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        foreach (var c in _children)
            if (c.Find(name) is { } found) return found;
        return null;
    }

    /// <summary>Asks the node to leave: it is disabled now and removed from the tree at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var rt = Runtime;
        AssertFrameThread(rt, "Destroying a node");
        MarkDestroyed();
        if (rt != null) rt.QueueDestroy(this);
        else Detach();
    }

    private void MarkDestroyed()
    {
        RefreshEnabledBeforeDestroy();
        IsDestroyed = true;
        foreach (var c in _children) c.MarkDestroyed();
    }

    private void RefreshEnabledBeforeDestroy()
    {
        StopOwnedRoutines();
        if (_enabledState)
        {
            _enabledState = false;
            OnDisable();
        }
    }

    /// <summary>Calls OnDestroyed for the subtree (children first) and takes the node out of its parent. With a
    /// reporter, a failing hook is reported and the others still run; the node leaves its parent in any case.</summary>
    internal void Detach(Action<Exception>? reportError = null)
    {
        try
        {
            CallDestroyed(this, reportError);
        }
        finally
        {
            if (Parent != null)
            {
                Parent._children.Remove(this);
                Parent.AddTicking(-TickingInSubtree);
            }
            Parent = null;
        }
    }

    private static void CallDestroyed(Node n, Action<Exception>? reportError)
    {
        for (int i = 0; i < n._children.Count; i++) CallDestroyed(n._children[i], reportError);
        if (reportError == null) { n.OnDestroyed(); return; }
        try { n.OnDestroyed(); }
        catch (Exception ex) { reportError(ex); }
    }

    /// <summary>A tree that a runtime drives changes only on its frame thread; detached trees may be built anywhere.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private static void AssertFrameThread(Runtime? rt, string what) => rt?.CheckFrameThread(what);

    internal void AddOwnedRoutine(Routines.Routine r) => (_ownedRoutines ??= new()).Add(r);
    internal void RemoveOwnedRoutine(Routines.Routine r) => _ownedRoutines?.Remove(r);

    /// <summary>Stops every routine this node owns (they stop for good when it is disabled or destroyed).</summary>
    internal void StopOwnedRoutines()
    {
        var list = _ownedRoutines;
        if (list == null) return;
        // Stopping removes the routine from the list; an Ended handler may stop others too.
        for (int i = list.Count - 1; i >= 0; i = Math.Min(i, list.Count) - 1) list[i].Stop();
    }

    internal void RefreshEnabled()
    {
        bool shouldBeEnabled = ActiveInHierarchy;
        if (shouldBeEnabled && !_awoken)
        {
            _awoken = true;
            OnCreated();
            // OnCreated may have changed the tree; re-evaluate.
            shouldBeEnabled = ActiveInHierarchy;
        }
        if (shouldBeEnabled != _enabledState)
        {
            _enabledState = shouldBeEnabled;
            if (shouldBeEnabled)
            {
                if (!Started && Runtime is { } rt) rt.StartsPending = true;
                OnEnable();
            }
            else
            {
                StopOwnedRoutines();
                OnDisable();
            }
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshEnabled();
    }

    /// <summary>Local transform: scale, then rotation (with any <see cref="Tilt"/>, seen straight on), then
    /// translation to the position.</summary>
    public Matrix3x2 LocalMatrix => _tilted
        ? Matrix3x2.CreateScale(Scale) * Orientation.Project(LocalOrientation) * Matrix3x2.CreateTranslation(Position)
        : Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(Position);

    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (Node? p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector2 WorldPosition
    {
        get => Parent == null ? Position : Vector2.Transform(Position, Parent.WorldMatrix);
        set
        {
            if (Parent == null) { Position = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            Position = Vector2.Transform(value, inv);
        }
    }

    public float WorldAlpha
    {
        get
        {
            float a = 1f;
            for (Node? n = this; n != null; n = n.Parent) a *= n.Alpha;
            return a;
        }
    }

    /// <summary>The node's own rectangle in local coordinates (before its transform), from the pivot.</summary>
    public (Vector2 Min, Vector2 Max) LocalRect => (-Pivot * Size, (Vector2.One - Pivot) * Size);

    /// <summary>Whether a point in world coordinates lies inside this node's rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(world, inv);
        var (min, max) = LocalRect;
        return p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y;
    }

    // Lifecycle hooks.
    /// <summary>Once, the first time the node becomes active in a running tree.</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Once, before the first frame update after the node is created.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void Update(double deltaTime) { }
    protected internal virtual void LateUpdate(double deltaTime) { }
}

/// <summary>The root of a running tree; it ties the tree to its runtime.</summary>
public sealed class RootNode : Node
{
    internal RootNode(Runtime owner) : base("Root") { Owner = owner; }
    internal Runtime Owner { get; }
}

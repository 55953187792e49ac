using System.Collections;
using System.Collections.Concurrent;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Routines;
using Ludo.Engine.Time;
using Ludo.Engine.Tweens;

namespace Ludo.Engine;

/// <summary>
/// The game's runtime: one tree of nodes, the clocks, timed routines and tweens, and the frame loop that drives them.
/// Everything but <see cref="Post"/> runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed class Runtime
{
    private readonly IClock _clock;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _newRoutines = new();
    private readonly List<Node> _destroyQueue = new();
    private readonly List<Node> _startQueue = new();

    /// <summary>Set when a node that has not started yet is enabled: the next frame looks for nodes to start.</summary>
    internal bool StartsPending = true;

    public Runtime(IClock clock)
    {
        _clock = clock;
        Root = new RootNode(this);
        Tweens = new TweenRunner(ReportError);
        Input = new InputSystem(this);
        Root.RefreshEnabled();
    }

    public RootNode Root { get; }
    public FrameTime Time { get; } = new();
    public TweenRunner Tweens { get; }
    public InputSystem Input { get; }

    /// <summary>Raised for an exception thrown by a routine, a tween callback, a posted action or a node hook.
    /// The frame goes on; one failing piece never stops the loop.</summary>
    public event Action<Exception>? Error;

    public int RoutineCount => _routines.Count + _newRoutines.Count;

    /// <summary>Queues work for the main thread; safe from any thread. Runs at the start of the next frame, in order.</summary>
    public void Post(Action action) => _posted.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>
    /// Starts a timed routine. It runs at once up to its first wait, then is resumed by the frame loop. With an owner it
    /// stops when the owner is disabled or destroyed; without one it lives until it ends or is stopped.
    /// </summary>
    public Routine StartRoutine(IEnumerator body, Node? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(body, owner);
        if (owner != null && !owner.ActiveInHierarchy) r.Stop(); // an inactive owner runs nothing
        else if (r.Step(this)) _newRoutines.Add(r);
        return r;
    }

    /// <summary>Stops every routine owned by the node.</summary>
    public void StopRoutines(Node owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.StopOwnedRoutines();
    }

    internal void QueueDestroy(Node node)
    {
        if (!node.PendingDestroy)
        {
            node.PendingDestroy = true;
            _destroyQueue.Add(node);
        }
    }

    internal void ReportError(Exception ex)
    {
        var handler = Error;
        if (handler != null) handler(ex);
        else Console.Error.WriteLine($"[engine] {ex}");
    }

    /// <summary>
    /// One frame: read the clock, drain posted work (network events), resume routines whose waits are over, advance
    /// tweens, run per-frame behaviours, then after-frame behaviours, then apply deferred destroys.
    /// </summary>
    public void Frame()
    {
        Time.Advance(_clock.Now);

        while (_posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception ex) { ReportError(ex); }
        }

        RunRoutines();
        Tweens.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);

        // The tree is searched for nodes to start only after some node that has not started yet was enabled.
        if (StartsPending)
        {
            StartsPending = false;
            _startQueue.Clear();
            CollectStarts(Root);
            for (int i = 0; i < _startQueue.Count; i++)
            {
                var n = _startQueue[i];
                if (n.Started || !n.ActiveInHierarchy) continue;
                n.Started = true;
                try { n.OnStart(); }
                catch (Exception ex) { ReportError(ex); }
            }
            _startQueue.Clear();
        }
        UpdateTree(Root, Time.DeltaTime);
        LateUpdateTree(Root, Time.DeltaTime);

        ApplyDestroys();
    }

    private void RunRoutines()
    {
        if (_newRoutines.Count > 0)
        {
            _routines.AddRange(_newRoutines);
            _newRoutines.Clear();
        }
        int write = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Step(this)) _routines[write++] = r;
        }
        _routines.RemoveRange(write, _routines.Count - write);
    }

    private void CollectStarts(Node node)
    {
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            if (!c.Started) _startQueue.Add(c);
            CollectStarts(c);
        }
    }

    // Update and LateUpdate walk the tree in drawing order, only into subtrees holding a node with its own hook; a
    // hook may move or remove nodes, so a walk only descends into a child still in its place.
    private void UpdateTree(Node node, double dt)
    {
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.TickingInSubtree == 0 || !c.ActiveSelf || c.IsDestroyed || !c.Started) continue;
            if (c.Ticks)
            {
                try { c.Update(dt); }
                catch (Exception ex) { ReportError(ex); }
            }
            if (i < children.Count && children[i] == c) UpdateTree(c, dt);
        }
    }

    private void LateUpdateTree(Node node, double dt)
    {
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.TickingInSubtree == 0 || !c.ActiveSelf || c.IsDestroyed || !c.Started) continue;
            if (c.Ticks)
            {
                try { c.LateUpdate(dt); }
                catch (Exception ex) { ReportError(ex); }
            }
            if (i < children.Count && children[i] == c) LateUpdateTree(c, dt);
        }
    }

    private void ApplyDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        // Destroying may queue more destroys (hooks); drain until quiet.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var n = _destroyQueue[i];
            try
            {
                n.StopOwnedRoutines();
                n.Detach(ReportError);
            }
            catch (Exception ex) { ReportError(ex); }
        }
        _destroyQueue.Clear();
    }
}

using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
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
    private readonly TimeProvider _workClock;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _newRoutines = new();
    private readonly List<Node> _destroyQueue = new();
    private readonly List<Node> _startQueue = new();

    /// <summary>Set when a node that has not started yet is enabled: the next frame looks for nodes to start.</summary>
    internal bool StartsPending = true;

    /// <summary>How long posted work may run in one frame by default.</summary>
    public static readonly TimeSpan DefaultPostedWorkBudget = TimeSpan.FromMilliseconds(4);

    /// <param name="clock">the game's clock.</param>
    /// <param name="workClock">measures how long posted work has run in a frame (the system's stopwatch by default).</param>
    public Runtime(IClock clock, TimeProvider? workClock = null)
    {
        _clock = clock;
        _workClock = workClock ?? TimeProvider.System;
        FrameThreadId = Environment.CurrentManagedThreadId;
        Root = new RootNode(this);
        Tweens = new TweenRunner(ReportError, this);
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

    /// <summary>
    /// How long posted work may run in one frame: once it is spent, what is left waits for the next frame, in order,
    /// so a flood of network events cannot freeze the window. At least one item runs every frame.
    /// </summary>
    public TimeSpan PostedWorkBudget { get; set; } = DefaultPostedWorkBudget;

    /// <summary>The thread that runs the frames: the one that created the runtime until the first frame, then the one
    /// that ran the latest frame. Nodes, routines and tweens change only on it.</summary>
    public int FrameThreadId { get; private set; }

    public bool IsFrameThread => Environment.CurrentManagedThreadId == FrameThreadId;

    /// <summary>Fails with <see cref="InvalidOperationException"/> when called off the frame thread.</summary>
    public void CheckFrameThread(string what)
    {
        if (!IsFrameThread)
            throw new InvalidOperationException(
                $"{what} on thread {Environment.CurrentManagedThreadId}, but the frames run on thread {FrameThreadId}: hand the work to the frame loop with Post.");
    }

    /// <summary>The frame-thread rule, checked in debug builds only (release builds pay nothing).</summary>
    [Conditional("DEBUG")]
    internal void AssertFrameThread(string what) => CheckFrameThread(what);

    /// <summary>Posted items waiting for a frame.</summary>
    public int PostedCount => _posted.Count;

    /// <summary>Posted items run in the last frame.</summary>
    public int PostedRunLastFrame { get; private set; }

    /// <summary>Queues work for the main thread; safe from any thread. Runs at the start of a later frame, in the
    /// order posted, within <see cref="PostedWorkBudget"/>.</summary>
    public void Post(Action action) => _posted.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>
    /// Starts a timed routine. It runs at once up to its first wait, then is resumed by the frame loop. With an owner it
    /// stops when the owner is disabled or destroyed; without one it lives until it ends or is stopped.
    /// </summary>
    public Routine StartRoutine(IEnumerator body, Node? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        AssertFrameThread("StartRoutine");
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
        FrameThreadId = Environment.CurrentManagedThreadId;
        Time.Advance(_clock.Now);

        RunPosted();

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

    private void RunPosted()
    {
        int ran = 0;
        long start = _workClock.GetTimestamp();
        var budget = PostedWorkBudget;
        while (_posted.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception ex) { ReportError(ex); }
            if (_workClock.GetElapsedTime(start) >= budget) break;
        }
        PostedRunLastFrame = ran;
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

using System.Numerics;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Tweens;

/// <summary>Starts tweens and advances every running one once per frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _added = new();
    private readonly Action<Exception> _reportError;
    private readonly Runtime? _runtime;

    internal TweenRunner(Action<Exception> reportError, Runtime? runtime = null)
    {
        _reportError = reportError;
        _runtime = runtime;
    }

    public int Count => _running.Count + _added.Count;

    public Tween ScaleTo(Node node, Vector2 scale, double time, Ease ease = Ease.Default, Action? onComplete = null)
        => Start(new Tween(Tween.Kind.ScaleTo, node, time, ease).WithEnd(scale), onComplete);

    public Tween MoveTo(Node node, Vector2 position, double time, Ease ease = Ease.Default, Action? onComplete = null)
        => Start(new Tween(Tween.Kind.MoveTo, node, time, ease).WithEnd(position), onComplete);

    /// <summary>Moves the node from where it is through every point of the path (local positions) to the last one.</summary>
    public Tween MoveAlong(Node node, Vector2[] path, double time, Ease ease = Ease.Default, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var end = path.Length > 0 ? path[^1] : node.Position;
        return Start(new Tween(Tween.Kind.MovePath, node, time, ease).WithPath((Vector2[])path.Clone()).WithEnd(end), onComplete);
    }

    /// <summary>Interpolates a value and hands each step to <paramref name="onUpdate"/>; the node owns the tween.</summary>
    public Tween Value(Node owner, float from, float to, double time, Action<float> onUpdate, Ease ease = Ease.Default, Action? onComplete = null)
        => Start(new Tween(owner, from, to, time, ease, onUpdate ?? throw new ArgumentNullException(nameof(onUpdate))), onComplete);

    /// <summary>Stops every tween of the node; their completion callbacks do not run.</summary>
    public void StopAll(Node node)
    {
        foreach (var t in _running) if (t.Target == node) t.Stop();
        foreach (var t in _added) if (t.Target == node) t.Stop();
    }

    private Tween Start(Tween tween, Action? onComplete)
    {
        _runtime?.AssertFrameThread("Starting a tween");
        tween.OnComplete = onComplete;
        tween.Runner = this;
        Requeue(tween);
        return tween;
    }

    internal void Requeue(Tween tween)
    {
        tween.Listed = true;
        _added.Add(tween);
    }

    internal void Advance(double gameDelta, double realDelta)
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        int write = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            // A tween restarted from its own completion callback stays.
            if (t.Step(gameDelta, realDelta, _reportError) || t.IsRunning) _running[write++] = t;
            else t.Listed = false;
        }
        _running.RemoveRange(write, _running.Count - write);
    }
}

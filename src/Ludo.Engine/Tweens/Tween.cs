using System.Numerics;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Tweens;

/// <summary>
/// One running animation of a node: scale to, move to, move along a path, or a value from-to with an update callback.
/// It advances with game time (or real time when asked), pauses while its node is inactive, stops for good when the
/// node is destroyed, and calls its completion callback once after the last step.
/// </summary>
public sealed class Tween
{
    internal enum Kind { ScaleTo, MoveTo, MovePath, Value }

    private readonly Kind _kind;
    private Vector2 _from, _to;
    private Vector2[]? _path;
    private readonly float _valueFrom, _valueTo;
    private readonly Action<float>? _onUpdate;
    private bool _begun;
    private double _elapsed;
    private double _delay, _delayLeft;
    internal TweenRunner? Runner;
    internal bool Listed;     // in the runner's lists

    internal Tween(Kind kind, Node target, double time, Ease ease)
    {
        _kind = kind;
        Target = target;
        Duration = Math.Max(0, time);
        Ease = ease;
    }

    internal Tween(Node target, float from, float to, double time, Ease ease, Action<float> onUpdate)
        : this(Kind.Value, target, time, ease)
    {
        _valueFrom = from;
        _valueTo = to;
        _onUpdate = onUpdate;
    }

    public Node Target { get; }
    public double Duration { get; }
    public Ease Ease { get; }
    /// <summary>Time before the tween begins; reading it gives the part still to wait.</summary>
    public double Delay
    {
        get => _delayLeft;
        set => _delay = _delayLeft = value;
    }
    /// <summary>Count wall-clock time instead of game time.</summary>
    public bool UseRealTime { get; set; }
    public Action? OnComplete { get; set; }
    public bool IsRunning { get; private set; } = true;

    internal Tween WithEnd(Vector2 to) { _to = to; return this; }
    internal Tween WithPath(Vector2[] path) { _path = path; return this; }

    public void Stop() => IsRunning = false;

    /// <summary>
    /// Runs the tween again from the beginning, delay included: like a new tween of the same kind, it starts from the
    /// node's state at its first step and goes to the same end in the same time with the same curve and callbacks.
    /// Works on a running, finished or stopped tween (also from its own completion callback), allocates nothing,
    /// and does nothing once the node is destroyed.
    /// </summary>
    public void Restart()
    {
        if (Target.IsDestroyed) return;
        _begun = false;
        _elapsed = 0;
        _delayLeft = _delay;
        IsRunning = true;
        if (!Listed) Runner?.Requeue(this);
    }

    /// <summary>Advances the tween; returns false once it has ended.</summary>
    internal bool Step(double gameDelta, double realDelta, Action<Exception> reportError)
    {
        if (!IsRunning) return false;
        if (Target.IsDestroyed) { IsRunning = false; return false; }
        if (!Target.EnabledInTree && !Target.ActiveInHierarchy) return true; // paused while its node is inactive

        double dt = UseRealTime ? realDelta : gameDelta;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 1e-9) return true;
            dt = Math.Max(0, -_delayLeft);
            _delayLeft = 0;
        }
        if (!_begun)
        {
            _begun = true;
            _from = _kind switch
            {
                Kind.ScaleTo => Target.Scale,
                Kind.MoveTo or Kind.MovePath => Target.Position,
                _ => default,
            };
        }
        _elapsed += dt;
        // Done on the frame its time has passed, within the rounding of summed frame times (as waits are).
        bool done = Duration <= 0 || _elapsed >= Duration - 1e-9;
        try
        {
            if (done) ApplyEnd();
            else Apply((float)Easing.Evaluate(Ease, _elapsed / Duration));
            if (done)
            {
                IsRunning = false;
                OnComplete?.Invoke();
            }
        }
        catch (Exception ex)
        {
            IsRunning = false;
            reportError(ex);
        }
        return !done && IsRunning;
    }

    /// <summary>Sets the end value exactly (interpolating to 1 can miss it by a rounding step).</summary>
    private void ApplyEnd()
    {
        switch (_kind)
        {
            case Kind.ScaleTo: Target.Scale = _to; break;
            case Kind.MoveTo: Target.Position = _to; break;
            case Kind.MovePath: Target.Position = _path!.Length == 0 ? _from : _to; break;
            case Kind.Value: _onUpdate!(_valueTo); break;
        }
    }

    private void Apply(float e)
    {
        switch (_kind)
        {
            case Kind.ScaleTo: Target.Scale = Vector2.Lerp(_from, _to, e); break;
            case Kind.MoveTo: Target.Position = Vector2.Lerp(_from, _to, e); break;
            case Kind.MovePath: Target.Position = PathPoint(e); break;
            case Kind.Value: _onUpdate!(_valueFrom + (_valueTo - _valueFrom) * e); break;
        }
    }

    /// <summary>A point on the smooth curve that starts at the node's position and passes through every path point.</summary>
    private Vector2 PathPoint(float e)
    {
        var path = _path!;
        if (path.Length == 0) return _from;
        int segments = path.Length; // from -> p0 -> ... -> pN-1
        float scaled = Math.Clamp(e, 0f, 1f) * segments;
        int i = Math.Min((int)scaled, segments - 1);
        float u = scaled - i;
        Vector2 P(int k) => k < 0 ? _from : k == 0 ? _from : path[Math.Min(k - 1, path.Length - 1)];
        // Points of the curve: index 0 is the start, index k (k >= 1) is path[k-1]. Segment i runs from point i to i+1.
        Vector2 p0 = i == 0 ? P(0) * 2 - P(1) : P(i - 1);
        Vector2 p1 = P(i), p2 = P(i + 1);
        Vector2 p3 = i + 2 <= segments ? P(i + 2) : p2 * 2 - p1;
        return CatmullRom(p0, p1, p2, p3, u);
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }
}

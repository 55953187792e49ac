using System.Numerics;
using Ludo.Engine.Tweens;

namespace Ludo.Client.Table;

/// <summary>
/// One leg of a token's journey, stepped by the token itself from its frame hook: a glide to a point on an easing
/// curve, or a run at even speed along a list of points. A token walks every game, so its legs reuse this value
/// instead of starting a new tween per square, and a walking token allocates nothing.
/// </summary>
public struct TokenMotion
{
    private Vector2 _from, _to;
    private List<Vector2>? _path;
    private int _pathCount;
    private float _pathLength;
    private double _duration, _elapsed;
    private Ease _ease;

    public bool IsActive { get; private set; }
    public double Duration => _duration;

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> in <paramref name="seconds"/> on a curve.</summary>
    public void Glide(Vector2 from, Vector2 to, double seconds, Ease ease)
    {
        _from = from;
        _to = to;
        _path = null;
        _duration = Math.Max(0, seconds);
        _elapsed = 0;
        _ease = ease;
        IsActive = true;
    }

    /// <summary>From <paramref name="from"/> through the first <paramref name="count"/> points of
    /// <paramref name="path"/> at an even speed (straight between the points) in <paramref name="seconds"/>.</summary>
    public void Run(Vector2 from, List<Vector2> path, int count, double seconds)
    {
        _from = from;
        _path = path;
        _pathCount = Math.Clamp(count, 0, path.Count);
        _to = _pathCount > 0 ? path[_pathCount - 1] : from;
        _pathLength = 0;
        Vector2 last = from;
        for (int i = 0; i < _pathCount; i++) { _pathLength += Vector2.Distance(last, path[i]); last = path[i]; }
        _duration = Math.Max(0, seconds);
        _elapsed = 0;
        _ease = Ease.Linear;
        IsActive = true;
    }

    public void Stop() => IsActive = false;

    /// <summary>Moves on by <paramref name="deltaTime"/>; gives the position, and true once the leg is over (the
    /// position is then exactly its end). <paramref name="leftover"/> is the part of the time past the end, which the
    /// next leg takes up so that a walk keeps its pace whatever the frame rate.</summary>
    public bool Advance(double deltaTime, out Vector2 position, out double leftover)
    {
        leftover = 0;
        if (!IsActive) { position = _to; return false; }
        _elapsed += deltaTime;
        if (_duration <= 0 || _elapsed >= _duration - 1e-9)
        {
            leftover = Math.Max(0, _elapsed - _duration);
            IsActive = false;
            position = _to;
            return true;
        }
        float t = (float)Easing.Evaluate(_ease, _elapsed / _duration);
        position = _path == null ? Vector2.Lerp(_from, _to, t) : PointAlong(t);
        return false;
    }

    private Vector2 PointAlong(float t)
    {
        float want = t * _pathLength;
        Vector2 last = _from;
        for (int i = 0; i < _pathCount; i++)
        {
            var next = _path![i];
            float len = Vector2.Distance(last, next);
            if (want <= len && len > 0) return Vector2.Lerp(last, next, want / len);
            want -= len;
            last = next;
        }
        return _to;
    }
}

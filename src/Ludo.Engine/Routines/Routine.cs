using System.Collections;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Routines;

/// <summary>
/// A timed routine: an iterator resumed by the frame loop once its current wait is over. A routine owned by a node
/// stops for good when that node is disabled or destroyed.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private Wait? _wait;
    private bool _waitFrame;
    private long _resumeAfterFrame;

    internal Routine(IEnumerator body, Node? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    public Node? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Raised once when the routine ends, whether it finished or was stopped.</summary>
    public event Action? Ended;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        _wait = null;
        Ended?.Invoke();
    }

    internal bool OwnerGone => Owner != null && !Owner.ActiveInHierarchy;

    /// <summary>Advances the routine if its wait is over. Returns false once it has ended.</summary>
    internal bool Step(Runtime rt)
    {
        if (!IsRunning) return false;
        if (OwnerGone) { Stop(); return false; }
        if (_waitFrame && rt.Time.FrameCount <= _resumeAfterFrame) return true;
        if (_wait != null && !_wait.IsOver(rt)) return true;
        _wait = null;
        _waitFrame = false;

        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                rt.ReportError(ex);
                Stop();
                return false;
            }
            if (!IsRunning) return false; // stopped from inside its own body
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _waitFrame = true;
                    _resumeAfterFrame = rt.Time.FrameCount;
                    return true;
                case Wait w:
                    w.Begin(rt);
                    _wait = w;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _waitFrame = true;
                    _resumeAfterFrame = rt.Time.FrameCount;
                    return true;
            }
        }
        IsRunning = false;
        Ended?.Invoke();
        return false;
    }
}

using System.Collections;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Routines;

/// <summary>
/// A timed routine: an iterator resumed by the frame loop once its current wait is over. A routine owned by a node
/// stops for good when that node is disabled or destroyed. Yielding another <see cref="Routine"/> waits until it ends.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private Wait? _wait;
    private bool _waitFrame;
    private long _resumeAfterFrame;
    private Routine? _awaiting;   // another routine this one waits for
    private Routine? _waiter;     // the routine waiting for this one, resumed as soon as this one ends

    internal Routine(IEnumerator body, Node? owner)
    {
        _stack.Push(body);
        Owner = owner;
        owner?.AddOwnedRoutine(this);
    }

    public Node? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Raised once when the routine ends, whether it finished or was stopped.</summary>
    public event Action? Ended;

    public void Stop()
    {
        if (!IsRunning) return;
        _stack.Clear();
        _wait = null;
        _awaiting = null;
        End();
        Ended?.Invoke();
    }

    private void End()
    {
        IsRunning = false;
        Owner?.RemoveOwnedRoutine(this);
    }

    /// <summary>Ends a routine from inside the frame loop: the end is announced, and a routine waiting for this one
    /// goes on in the same frame.</summary>
    private void EndInLoop(Runtime rt)
    {
        End();
        try { Ended?.Invoke(); }
        catch (Exception ex) { rt.ReportError(ex); }
        var waiter = _waiter;
        _waiter = null;
        if (waiter != null && waiter._awaiting == this) waiter.Step(rt);
    }

    // Disabling or destroying the owner stops its routines at once; this check is the safety net in the loop.
    // (The cached state is checked first; the walk up the tree only runs while the owner is being enabled.)
    internal bool OwnerGone => Owner != null && !Owner.EnabledInTree && !Owner.ActiveInHierarchy;

    /// <summary>Advances the routine if its wait is over. Returns false once it has ended.</summary>
    internal bool Step(Runtime rt)
    {
        if (!IsRunning) return false;
        if (OwnerGone)
        {
            _stack.Clear();
            _wait = null;
            _awaiting = null;
            EndInLoop(rt);
            return false;
        }
        if (_awaiting != null)
        {
            if (_awaiting.IsRunning) return true;
            _awaiting = null;
        }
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
                _stack.Clear();
                EndInLoop(rt);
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
                case Routine other when other != this:
                    // Yielding a started routine waits until it has ended.
                    if (!other.IsRunning) continue;
                    _awaiting = other;
                    other._waiter ??= this;
                    return true;
                default:
                    _waitFrame = true;
                    _resumeAfterFrame = rt.Time.FrameCount;
                    return true;
            }
        }
        EndInLoop(rt);
        return false;
    }
}

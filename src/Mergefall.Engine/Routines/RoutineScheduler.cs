using System.Collections;

namespace Mergefall.Engine;

/// <summary>
/// Runs routines. Timing rule: a wait of s seconds yielded at frame time T resumes in the routine
/// step of the first later frame whose time is at least T + s (1 µs tolerance for float error).
/// At 60 frames per second a 1/8 s wait started in frame f resumes in frame f + 8.
/// A routine that yields nothing resumes next frame; one that yields another routine resumes the
/// moment that routine finishes, in the same frame, so chained steps lose no frame.
/// </summary>
public sealed class RoutineScheduler
{
    private const double Epsilon = 1e-6;
    private readonly GameRuntime _runtime;
    private readonly List<Coroutine> _active = new();
    private readonly List<Coroutine> _endOfFrame = new();
    private long _order;
    private bool _inEndOfFramePhase;

    internal RoutineScheduler(GameRuntime runtime) { _runtime = runtime; }

    public int ActiveCount => _active.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start: {owner} is not active.");
        var co = new Coroutine(owner, routine, _order++, _stacks.Count > 0 ? _stacks.Pop() : new Stack<IEnumerator>());
        (owner._routines ??= new()).Add(co);
        _active.Add(co);
        Step(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (!co.IsRunning) return;
        co.IsStopped = true;
        GiveBack(co);
        co.Owner._routines?.Remove(co);
    }

    private readonly Stack<Stack<IEnumerator>> _stacks = new();
    private static readonly Stack<IEnumerator> Ended = new();

    // An ended routine's stack serves the next one.
    private void GiveBack(Coroutine co)
    {
        var stack = co.Stack;
        if (ReferenceEquals(stack, Ended)) return;
        co.Stack = Ended;
        stack.Clear();
        _stacks.Push(stack);
    }

    internal void StopAll(Component owner)
    {
        var routines = owner._routines;
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            var co = routines[i];
            co.IsStopped = true;
            GiveBack(co);
        }
        routines.Clear();
    }

    /// <summary>The routine step of the frame.</summary>
    internal void Tick()
    {
        var t = _runtime.TimeState;
        // Index loop: routines started during this step are appended and cannot be due this frame.
        for (int i = 0; i < _active.Count; i++)
        {
            var co = _active[i];
            if (!co.IsRunning || !IsDue(co, t)) continue;
            Step(co);
        }
        _active.RemoveAll(static c => !c.IsRunning);
    }

    internal void TickEndOfFrame()
    {
        _inEndOfFramePhase = true;
        for (int i = 0; i < _endOfFrame.Count; i++)
        {
            var co = _endOfFrame[i];
            if (co.IsRunning && co.Wait == Coroutine.WaitKind.EndOfFrame) Step(co);
        }
        _endOfFrame.Clear();
        _inEndOfFramePhase = false;
    }

    private static bool IsDue(Coroutine co, TimeState t)
    {
        if (t.FrameCount <= co.WaitFrame) return false;
        switch (co.Wait)
        {
            case Coroutine.WaitKind.NextFrame: return true;
            case Coroutine.WaitKind.Scaled: return t.Time + Epsilon >= co.WaitTarget;
            case Coroutine.WaitKind.Unscaled: return t.UnscaledTime + Epsilon >= co.WaitTarget;
            case Coroutine.WaitKind.Condition: return co.WaitCondition!() != co.WaitConditionNegated;
            default: return false;
        }
    }

    private void Step(Coroutine co)
    {
        var t = _runtime.TimeState;
        while (co.IsRunning)
        {
            var top = co.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                _runtime.Logger.Write(LogLevel.Error, $"Exception in routine of {co.Owner}: {ex}");
                Stop(co);
                return;
            }
            if (!co.IsRunning) return; // the routine stopped itself or its owner
            if (!more)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Complete(co); return; }
                continue;
            }
            co.WaitFrame = t.FrameCount;
            switch (top.Current)
            {
                case null:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (!other.IsRunning)
                    {
                        if (other.IsDone) continue;
                        co.Wait = Coroutine.WaitKind.Routine; // stopped routines never finish
                        return;
                    }
                    co.Wait = Coroutine.WaitKind.Routine;
                    (other.Waiters ??= new()).Add(co);
                    return;
                case WaitForSeconds w:
                    co.Wait = Coroutine.WaitKind.Scaled;
                    co.WaitTarget = t.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = Coroutine.WaitKind.Unscaled;
                    co.WaitTarget = t.UnscaledTime + w.Seconds;
                    return;
                case WaitUntil w:
                    co.Wait = Coroutine.WaitKind.Condition;
                    co.WaitCondition = w.Condition;
                    co.WaitConditionNegated = false;
                    return;
                case WaitWhile w:
                    co.Wait = Coroutine.WaitKind.Condition;
                    co.WaitCondition = w.Condition;
                    co.WaitConditionNegated = true;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = Coroutine.WaitKind.EndOfFrame;
                    if (_inEndOfFramePhase) co.Wait = Coroutine.WaitKind.NextFrame; // this frame's is over
                    else _endOfFrame.Add(co);
                    return;
                default:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    private void Complete(Coroutine co)
    {
        co.IsDone = true;
        GiveBack(co);
        co.Owner._routines?.Remove(co);
        var waiters = co.Waiters;
        if (waiters == null) return;
        co.Waiters = null;
        foreach (var w in waiters)
            if (w.IsRunning && w.Wait == Coroutine.WaitKind.Routine) Step(w);
    }
}

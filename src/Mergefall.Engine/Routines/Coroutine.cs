using System.Collections;

namespace Mergefall.Engine;

/// <summary>A running routine. Yield it from another routine to wait until it has finished.</summary>
public sealed class Coroutine
{
    // Borrowed from the scheduler while the routine runs, handed back when it ends (only a running routine uses it).
    internal Stack<IEnumerator> Stack;
    internal readonly Component Owner;
    internal List<Coroutine>? Waiters;
    internal WaitKind Wait;
    internal double WaitTarget;
    internal int WaitFrame;
    internal Func<bool>? WaitCondition;
    internal bool WaitConditionNegated;
    internal long Order;

    internal Coroutine(Component owner, IEnumerator routine, long order, Stack<IEnumerator> stack)
    {
        Owner = owner;
        Stack = stack;
        Stack.Push(routine);
        Order = order;
    }

    /// <summary>Finished normally.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>Stopped before it finished (its owner was switched off or destroyed, or it was stopped).</summary>
    public bool IsStopped { get; internal set; }
    public bool IsRunning => !IsDone && !IsStopped;

    internal enum WaitKind { None, NextFrame, Scaled, Unscaled, Condition, EndOfFrame, Routine }
}

using System.Collections;

namespace Skyherd.Engine.Routines;

/// <summary>
/// A resumable routine owned by a component: an iterator that the engine advances from one wait to the next.
/// Yield <c>null</c> to wait for the next frame, a <see cref="RoutineWait"/> for the waits it names, another
/// <see cref="Routine"/> to wait until that one ends, a nested <see cref="IEnumerator"/> to run it inline, or a
/// <see cref="Task"/> to wait until it completes. A routine ends when its iterator ends, when it is stopped, when
/// its owner is destroyed or its owner's object is deactivated, or when it throws (the exception is logged).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component that owns this routine.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal Stack<IEnumerator> Stack => _stack;

    internal WaitKind Kind { get; set; }

    internal long ReadyFrame { get; set; }

    internal double ReadyTime { get; set; }

    internal bool RealTime { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal bool ConditionExpected { get; set; }

    internal Routine? Awaited { get; set; }

    internal Task? AwaitedTask { get; set; }

    internal void ClearWait()
    {
        Kind = WaitKind.None;
        Condition = null;
        Awaited = null;
        AwaitedTask = null;
        ReadyTime = 0;
        RealTime = false;
    }
}

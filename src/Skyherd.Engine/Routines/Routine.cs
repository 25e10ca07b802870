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

    /// <summary>
    /// Changes each time the routine is scheduled or restarted; a waiting entry or an advance made under another
    /// ticket belongs to an earlier wait or run and is dropped.
    /// </summary>
    internal int Ticket { get; set; }

    internal WaitKind Kind { get; set; }

    internal long ReadyFrame { get; set; }

    internal double ReadyTime { get; set; }

    internal bool RealTime { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal bool ConditionExpected { get; set; }

    internal Routine? Awaited { get; set; }

    internal Task? AwaitedTask { get; set; }

    /// <summary>
    /// Runs this routine again on the same owner with <paramref name="body"/>, as <see cref="Component.StartRoutine"/>
    /// does: synchronously up to the first wait. A routine still running is stopped first; its iterator is dropped.
    /// On an owner that is destroyed or inactive it logs a warning and stays stopped. The handle is the same object,
    /// so a component that keeps its routine (and a reusable body) restarts it without allocating; code that yields
    /// this routine to wait for it and has not resumed yet waits for the new run as well.
    /// </summary>
    public void Restart(IEnumerator body) => GameEngine.Require().Routines.Restart(this, body);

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

using System.Collections;
using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Routines;

/// <summary>
/// Advances routines: the frame pass (after the every-frame steps), the physics pass (after each physics step) and
/// the end-of-frame pass. Each pass works on a snapshot, so a routine that waits again during a pass is resumed in
/// a later pass. No allocation per pass once the buffers have grown.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private List<Waiting> _frame = [];
    private List<Waiting> _endOfFrame = [];
    private List<Waiting> _physics = [];
    private List<Waiting> _scratch = [];

    public RoutineScheduler(GameEngine engine) => _engine = engine;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"A routine cannot start on '{owner.Name}': the object is inactive or destroyed.");
            routine.IsRunning = false;
            return routine;
        }

        owner.RoutineList.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Restart(Routine routine, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Stop(routine);

        // Waits and advances of the previous run still pending carry the old ticket.
        routine.Ticket++;
        var owner = routine.Owner;
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"A routine cannot start on '{owner.Name}': the object is inactive or destroyed.");
            return;
        }

        routine.IsRunning = true;
        routine.Stack.Push(body);
        owner.RoutineList.Add(routine);
        Advance(routine);
    }

    public static void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        routine.IsRunning = false;
        routine.ClearWait();
        routine.Stack.Clear();
        routine.Owner.RoutineList.Remove(routine);
    }

    public static void StopAll(Component owner)
    {
        if (!owner.HasRoutines)
        {
            return;
        }

        var list = owner.RoutineList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var routine = list[i];
            routine.IsRunning = false;
            routine.ClearWait();
            routine.Stack.Clear();
        }

        list.Clear();
    }

    public void RunFramePass() => RunPass(ref _frame, WaitKind.Frame);

    public void RunPhysicsPass() => RunPass(ref _physics, WaitKind.PhysicsStep);

    public void RunEndOfFramePass() => RunPass(ref _endOfFrame, WaitKind.EndOfFrame);

    private void RunPass(ref List<Waiting> list, WaitKind kind)
    {
        if (list.Count == 0)
        {
            return;
        }

        // Swap the waiting list with the scratch buffer: routines that wait again land in the fresh list.
        (list, _scratch) = (_scratch, list);
        var snapshot = _scratch;
        for (var i = 0; i < snapshot.Count; i++)
        {
            var entry = snapshot[i];
            var routine = entry.Routine;
            if (!routine.IsRunning || routine.Kind != kind || routine.Ticket != entry.Ticket)
            {
                continue;
            }

            if (kind == WaitKind.Frame && !IsReady(routine))
            {
                list.Add(entry);
                continue;
            }

            // A task that failed fails the routine that waited for it, rather than letting it go on as if it had
            // succeeded; one that was cancelled ends the routine without an error.
            if (routine.AwaitedTask is { IsCompletedSuccessfully: false } ended)
            {
                if (ended.IsFaulted)
                {
                    var inner = ended.Exception!.InnerExceptions;
                    Fail(routine, inner.Count == 1 ? inner[0] : ended.Exception);
                }
                else
                {
                    Stop(routine);
                }

                continue;
            }

            Advance(routine);
        }

        snapshot.Clear();
    }

    private bool IsReady(Routine routine)
    {
        if (_engine.Time.FrameCount < routine.ReadyFrame)
        {
            return false;
        }

        if (routine.ReadyTime > 0)
        {
            var now = routine.RealTime ? _engine.Time.UnscaledTimeExact : _engine.Time.TimeExact;
            if (now < routine.ReadyTime)
            {
                return false;
            }
        }

        if (routine.Condition is not null)
        {
            bool holds;
            try
            {
                holds = routine.Condition();
            }
            catch (Exception exception)
            {
                Fail(routine, exception);
                return false;
            }

            if (holds != routine.ConditionExpected)
            {
                return false;
            }
        }

        if (routine.Awaited is { IsRunning: true })
        {
            return false;
        }

        return routine.AwaitedTask is null || routine.AwaitedTask.IsCompleted;
    }

    private void Advance(Routine routine)
    {
        routine.ClearWait();
        while (routine.IsRunning)
        {
            var top = routine.Stack.Peek();
            var ticket = routine.Ticket;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception exception) when (routine.Ticket != ticket)
            {
                // The body restarted its own routine and then threw: the new run goes on.
                Log.Exception(exception, $"Routine of '{routine.Owner.Name}' ({routine.Owner.GetType().FullName}) failed");
                return;
            }
            catch (Exception exception)
            {
                Fail(routine, exception);
                return;
            }

            // Stopped, or restarted (and already advanced to its first wait) by its own body.
            if (!routine.IsRunning || routine.Ticket != ticket)
            {
                return;
            }

            if (!more)
            {
                routine.Stack.Pop();
                if (routine.Stack.Count == 0)
                {
                    Finish(routine);
                    return;
                }

                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                routine.Stack.Push(nested);
                continue;
            }

            Schedule(routine, top.Current);
            return;
        }
    }

    private void Schedule(Routine routine, object? wait)
    {
        var time = _engine.Time;
        routine.ReadyFrame = time.FrameCount + 1;
        var entry = new Waiting(routine, ++routine.Ticket);
        switch (wait)
        {
            case WaitEndOfFrame:
                routine.Kind = WaitKind.EndOfFrame;
                _endOfFrame.Add(entry);
                return;
            case WaitPhysicsStep:
                routine.Kind = WaitKind.PhysicsStep;
                _physics.Add(entry);
                return;
            case WaitSeconds seconds:
                routine.ReadyTime = time.TimeExact + seconds.Seconds;
                break;
            case WaitRealSeconds real:
                routine.ReadyTime = time.UnscaledTimeExact + real.Seconds;
                routine.RealTime = true;
                break;
            case WaitUntil until:
                routine.Condition = until.Condition;
                routine.ConditionExpected = true;
                break;
            case WaitWhile whileWait:
                routine.Condition = whileWait.Condition;
                routine.ConditionExpected = false;
                break;
            case Routine other:
                routine.Awaited = other;
                break;
            case Task task:
                routine.AwaitedTask = task;
                break;
        }

        // Also null and any other value: the next frame.
        routine.Kind = WaitKind.Frame;
        _frame.Add(entry);
    }

    private static void Finish(Routine routine)
    {
        routine.IsRunning = false;
        routine.Owner.RoutineList.Remove(routine);
    }

    private static void Fail(Routine routine, Exception exception)
    {
        Log.Exception(exception, $"Routine of '{routine.Owner.Name}' ({routine.Owner.GetType().FullName}) failed");
        Stop(routine);
    }

    /// <summary>A routine in a waiting list, under the ticket it was scheduled with.</summary>
    private readonly record struct Waiting(Routine Routine, int Ticket);
}

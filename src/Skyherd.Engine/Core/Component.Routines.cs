using System.Collections;
using Skyherd.Engine.Routines;

namespace Skyherd.Engine;

public abstract partial class Component
{
    /// <summary>
    /// Starts a routine owned by this component and runs it synchronously up to its first wait. On an inactive or
    /// destroyed object nothing runs and a finished routine is returned (with a warning).
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => GameEngine.Require().Routines.Start(this, body);

    /// <summary>
    /// Starts <paramref name="body"/> in the routine kept in <paramref name="handle"/>: the first time a new routine,
    /// afterwards the same one restarted (a running one is stopped first), so a component that restarts a reusable
    /// body (a <see cref="StepBody"/>) allocates nothing.
    /// </summary>
    public Routine RunAgain(ref Routine? handle, IEnumerator body)
    {
        if (handle is null)
        {
            handle = StartRoutine(body);
        }
        else
        {
            handle.Restart(body);
        }

        return handle;
    }

    /// <summary>Stops one routine of this component; a finished routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            RoutineScheduler.Stop(routine);
        }
    }

    /// <summary>Stops every routine this component owns.</summary>
    public void StopAllRoutines() => RoutineScheduler.StopAll(this);
}

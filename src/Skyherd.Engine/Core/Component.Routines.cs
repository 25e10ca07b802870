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

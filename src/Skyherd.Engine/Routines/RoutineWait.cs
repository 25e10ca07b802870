namespace Skyherd.Engine.Routines;

/// <summary>Base of the waits a routine can yield. Instances hold no per-routine state and may be reused.</summary>
public abstract class RoutineWait
{
    private protected RoutineWait()
    {
    }
}

namespace Skyherd.Engine.Routines;

/// <summary>Resumes at the end of the current frame, after every after-frame step and before destructions and scene switches.</summary>
public sealed class WaitEndOfFrame : RoutineWait
{
    public static readonly WaitEndOfFrame Instance = new();
}

namespace Skyherd.Engine.Routines;

/// <summary>Resumes right after the next physics step (after the simulation and its contact events).</summary>
public sealed class WaitPhysicsStep : RoutineWait
{
    public static readonly WaitPhysicsStep Instance = new();
}

namespace Skyherd.Engine.Routines;

/// <summary>Resumes in the first frame pass, after the next frame has begun, at which scaled time has advanced by <see cref="Seconds"/>.</summary>
public sealed class WaitSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}

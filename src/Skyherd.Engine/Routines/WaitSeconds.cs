namespace Skyherd.Engine.Routines;

/// <summary>
/// Resumes in the first frame pass, after the next frame has begun, at which scaled time has advanced by
/// <see cref="Seconds"/>. The duration is read when the wait is yielded, so one instance can be kept and given a
/// new duration before each yield (a routine that waits a random time every cycle allocates nothing).
/// </summary>
public sealed class WaitSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; set; } = seconds;
}

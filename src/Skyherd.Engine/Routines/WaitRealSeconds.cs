namespace Skyherd.Engine.Routines;

/// <summary>As <see cref="WaitSeconds"/>, measured in unscaled time (unaffected by the time scale).</summary>
public sealed class WaitRealSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}

namespace Skyherd.Engine.Routines;

/// <summary>Resumes in the first frame pass, from the next frame on, in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

namespace Skyherd.Window.Tests.Support;

/// <summary>A table of cases that open the game's window: skipped, with the reason, as <see cref="WindowFactAttribute"/> is.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Display.Problem is { } problem)
        {
            Skip = Display.SkipReason(problem);
        }
    }
}

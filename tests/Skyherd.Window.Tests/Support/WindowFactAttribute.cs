namespace Skyherd.Window.Tests.Support;

/// <summary>
/// A test that opens the game's window: reported as skipped, with the reason, where no window can be opened (run
/// the tests under xvfb-run, as .ci/run does; CI fails a run that skips one).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Problem is { } problem)
        {
            Skip = Display.SkipReason(problem);
        }
    }
}

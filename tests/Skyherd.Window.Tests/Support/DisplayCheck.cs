using Xunit.Abstractions;

namespace Skyherd.Window.Tests.Support;

/// <summary>Window tests pass with a note, rather than fail, on a machine with no display at all.</summary>
public static class DisplayCheck
{
    /// <summary>False (after writing why to the test output) when no window can be opened here.</summary>
    public static bool Available(ITestOutputHelper output)
    {
        if (Executable.HasDisplay)
        {
            return true;
        }

        output.WriteLine("Skipped: no display (DISPLAY and WAYLAND_DISPLAY are unset). Run under xvfb-run, as .ci/run does.");
        return false;
    }
}

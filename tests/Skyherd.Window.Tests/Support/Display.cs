using Skyherd.Engine.Raylib;

namespace Skyherd.Window.Tests.Support;

/// <summary>Whether the game's window can be opened here, asked once per test run with the game's own check.</summary>
public static class Display
{
    private static readonly Lazy<string?> Found = new(DisplayProbe.FindProblem);

    /// <summary>Null when a window can be opened, otherwise why not.</summary>
    public static string? Problem => Found.Value;

    public static string SkipReason(string problem) => problem + " Run the window tests under xvfb-run, as .ci/run does.";
}

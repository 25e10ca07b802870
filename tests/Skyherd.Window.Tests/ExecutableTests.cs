/*
 * Runs the executable headless in its own process and checks the exit code, the printed lines and
 * the log file. The two boot tests each give it a fresh data folder and delete that afterwards,
 * while the last one only checks that bad arguments print the usage.
 */
using Skyherd.Window.Tests.Support;

namespace Skyherd.Window.Tests;

/// <summary>The real executable, run headless as a player or a tool would run it.</summary>
[Collection("Window")]
public sealed class ExecutableTests
{
    [Fact]
    public void A_headless_run_boots_to_the_first_scene_and_reports_the_scenes()
    {
        // A new GUID gives each run an empty data folder, so no stored progress or older log can
        // affect the result.
        var data = Path.Combine(Path.GetTempPath(), "skyherd-exe-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exit, output) = Executable.RunWith(data, ["--headless", "--frames", "120", "--seed", "7", "--verbose"]);

            Assert.True(exit == 0, output);
            // Trimming matters because the Contains checks below compare whole lines, and a
            // trailing carriage return would make them fail.
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Contains("scenes: Game, DontDestroyOnLoad; active: Game", lines);
            Assert.Contains("[Kestrix] Kestrix.Systems.Progress.ProgressSystem - System Initialized...", lines);
            // Single also proves that one run leaves exactly one log file.
            var log = Assert.Single(Directory.GetFiles(Path.Combine(data, "data", "Logs"), "skyherd-*.log"));
            Assert.Contains("System Initialized...", File.ReadAllText(log), StringComparison.Ordinal);
        }
        finally
        {
            // The folder may not exist if the run failed early. Deleting it regardless would throw
            // and hide the real failure.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void A_run_started_in_a_game_scene_boots_the_systems_and_returns_to_it()
    {
        var data = Path.Combine(Path.GetTempPath(), "skyherd-exe-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exit, output) = Executable.RunWith(data, ["--headless", "--frames", "200", "--scene", "Game", "--verbose"]);

            Assert.True(exit == 0, output);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Contains("scenes: Game, DontDestroyOnLoad; active: Game", lines);
            Assert.Contains("[Kestrix] Kestrix.Systems.Progress.ProgressSystem - System Initialized...", lines);
            // Booting the systems and coming back to the scene must report the game's start once,
            // not twice.
            Assert.Single(lines, l => l.Contains("\"game_started\"", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>
    /// Covers an option without its value, a frame count that is no number or is zero, and an
    /// unknown option.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    public void A_bad_command_line_exits_with_usage(params string[] args)
    {
        var (exit, output) = Executable.Run(args);

        Assert.Equal(2, exit);
        Assert.Contains("Usage: Skyherd", output, StringComparison.Ordinal);
    }
}

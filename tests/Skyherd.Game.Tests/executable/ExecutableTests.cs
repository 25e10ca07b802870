/*
 * Starts the built Skyherd.dll in a separate process and judges it by its exit code and printed
 * text. The two boot tests give it a data folder of their own under the temp path and delete that
 * folder whatever the outcome. The last test passes faulty arguments and expects the usage text.
 * All of them go through Run, which joins both output streams and limits the waiting time.
 */
using System.Diagnostics;

namespace Skyherd.Game.Tests.Executable;

/// <summary>The real executable, run as a player or a tool would run it.</summary>
public sealed class ExecutableTests
{
    [Fact]
    public void A_headless_run_boots_to_the_first_scene_and_reports_the_scenes()
    {
        // The unique name keeps runs apart; the check for a single log file below relies on the
        // folder starting out empty.
        var data = Path.Combine(Path.GetTempPath(), "skyherd-exe-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exit, output) = Run("--headless", "--frames", "120", "--seed", "7", "--verbose", "--data", data);

            Assert.True(exit == 0, output);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // The scene report must be the very last line. Run puts the error stream after the
            // standard one, so any text written there would also fail this check.
            Assert.Equal("scenes: Game, DontDestroyOnLoad; active: Game", lines[^1]);
            Assert.Contains("[Kestrix] Kestrix.Systems.Progress.ProgressSystem - System Initialized...", lines);
            var log = Assert.Single(Directory.GetFiles(Path.Combine(data, "data", "Logs"), "skyherd-*.log"));
            Assert.Contains("System Initialized...", File.ReadAllText(log), StringComparison.Ordinal);
        }
        finally
        {
            // The process may have failed before it created the folder, and deleting a missing one
            // would throw and hide the real failure.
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
            var (exit, output) = Run("--headless", "--frames", "200", "--scene", "Game", "--verbose", "--data", data);

            Assert.True(exit == 0, output);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal("scenes: Game, DontDestroyOnLoad; active: Game", lines[^1]);
            Assert.Contains("[Kestrix] Kestrix.Systems.Progress.ProgressSystem - System Initialized...", lines);
            // Exactly one line: booting the systems and returning to the scene must not report the
            // start twice.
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
    /// The cases are an option without its value, a value that is no number, a frame count of zero
    /// and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    public void A_bad_command_line_exits_with_usage(params string[] args)
    {
        var (exit, output) = Run(args);

        Assert.Equal(2, exit);
        Assert.Contains("Usage: Skyherd", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the program to its end and returns its exit code with the standard output followed by
    /// the error output. Needs dotnet on the search path and Skyherd.dll beside the tests.
    /// </summary>
    private static (int Exit, string Output) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skyherd.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks on writing
        // and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // Ends child processes as well, so a hung run leaves nothing behind before the test
            // fails.
            process.Kill(entireProcessTree: true);
            Assert.Fail("The executable did not exit within 60 s.");
        }

        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }
}

using System.Diagnostics;

namespace Skyherd.Window.Tests.Support;

/// <summary>Runs the real game executable that the build put beside the tests, each run in fresh data folders.</summary>
public static class Executable
{
    /// <summary>Where this test run keeps screenshots and recordings for people to look at afterwards.</summary>
    public static string ArtifactsFolder { get; } = CreateArtifacts();

    /// <summary>Runs the game with <paramref name="args"/> in fresh data folders; returns its exit code and everything it wrote.</summary>
    public static (int Exit, string Output) Run(params string[] args) => RunFor(DefaultTimeoutSeconds, args);

    /// <summary>Seconds a run may take before it is stopped and the test fails.</summary>
    public const int DefaultTimeoutSeconds = 120;

    /// <summary>As <see cref="Run"/>, for a run that may take up to <paramref name="timeoutSeconds"/> of wall time (a level played on the real clock).</summary>
    public static (int Exit, string Output) RunFor(int timeoutSeconds, params string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "skyherd-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            return RunWith(data, args, timeoutSeconds: timeoutSeconds);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>How the game is started with <paramref name="args"/> (and <c>--data <paramref name="data"/></c> unless null), its output redirected.</summary>
    public static ProcessStartInfo StartInfo(string? data, IEnumerable<string> args)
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

        if (data is not null)
        {
            start.ArgumentList.Add("--data");
            start.ArgumentList.Add(data);
        }

        return start;
    }

    /// <summary>
    /// Runs the game with <paramref name="args"/> and <c>--data <paramref name="data"/></c> (null: no --data, for a test
    /// that sets the user's folders through the environment), with <paramref name="environment"/> changes (a null
    /// value removes the variable); returns its exit code and its standard output and error, one after the other.
    /// </summary>
    public static (int Exit, string Output) RunWith(string? data, string[] args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = DefaultTimeoutSeconds)
    {
        var start = StartInfo(data, args);

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The executable did not exit within {timeoutSeconds} s: " + string.Join(' ', args));
        }

        process.WaitForExit();
        var output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();

        // A process ended by a signal (a crash in native code) prints nothing of its own: say how it ended.
        return (process.ExitCode, process.ExitCode > 128 ? output + $"\n[exit {process.ExitCode}: ended by signal {process.ExitCode - 128}]" : output);
    }

    /// <summary>The world hash the executable printed ("transforms: …").</summary>
    public static string TransformHash(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            var trimmed = line.Trim();
            if (trimmed.StartsWith("transforms: ", StringComparison.Ordinal))
            {
                return trimmed["transforms: ".Length..];
            }
        }

        Assert.Fail("The executable printed no transforms line:\n" + output);
        return string.Empty;
    }

    private static string CreateArtifacts()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(folder);
        return folder;
    }
}

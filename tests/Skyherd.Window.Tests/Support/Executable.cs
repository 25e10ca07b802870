using System.Diagnostics;

namespace Skyherd.Window.Tests.Support;

/// <summary>Runs the real game executable that the build put beside the tests, each run in fresh data folders.</summary>
public static class Executable
{
    /// <summary>Where this test run keeps screenshots and recordings for people to look at afterwards.</summary>
    public static string ArtifactsFolder { get; } = CreateArtifacts();

    /// <summary>True when a window can be opened here (an X or Wayland display is named).</summary>
    public static bool HasDisplay
        => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs the game with <paramref name="args"/>; returns its exit code and everything it wrote.</summary>
    public static (int Exit, string Output) Run(params string[] args) => RunWith(null, null, args);

    /// <summary>
    /// As <see cref="Run"/>, with extra environment variables and a step that prepares the run's fresh data folder
    /// (stored preferences, say) before the game starts.
    /// </summary>
    public static (int Exit, string Output) RunWith(IReadOnlyDictionary<string, string>? environment, Action<string>? prepareData, params string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "skyherd-window-" + Guid.NewGuid().ToString("N"));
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

        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(data);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        prepareData?.Invoke(data);
        try
        {
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(120_000))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("The executable did not exit within 120 s: " + string.Join(' ', args));
            }

            process.WaitForExit();
            return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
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

using Xunit.Abstractions;

namespace Skyherd.Window.Tests.Support;

/// <summary>Screenshots of a scripted input replayed through a window of the script's size.</summary>
public static class ReplayShots
{
    /// <summary>
    /// Replays <paramref name="script"/> in a <paramref name="width"/> by <paramref name="height"/> window on the
    /// content in <paramref name="content"/> (with <paramref name="extra"/> options) and returns its last frame, kept
    /// among the artifacts as <paramref name="name"/>.png.
    /// </summary>
    public static PngImage Shoot(ITestOutputHelper output, InputScript script, string content, string name, int width, int height, params string[] extra)
    {
        var replay = script.Save(name + ".jsonl");
        var file = Path.Combine(Executable.ArtifactsFolder, name + ".png");
        File.Delete(file);
        string[] args = ["--windowed", $"{width}x{height}", .. extra, "--content", content, "--replay", replay, "--screenshot", file];
        var (exit, text) = Executable.Run(args);
        output.WriteLine($"{name}: exit {exit}, screenshot {file}");
        Assert.True(exit == 0, text);
        Assert.True(File.Exists(file), "no screenshot was written:\n" + text);
        var image = PngImage.Load(file);
        Assert.Equal((width, height), (image.Width, image.Height));
        return image;
    }
}

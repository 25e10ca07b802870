using System.Text.Json.Nodes;
using Skyherd.Window.Tests.Support;
using Xunit.Abstractions;

namespace Skyherd.Window.Tests;

/// <summary>
/// Designer data edited while the game runs in a window with --watch, on a copy of the shipped content: the level on
/// screen is rebuilt with the new data, and a damaged file is shown over the game, which goes on.
/// </summary>
[Collection("Window")]
public sealed class LiveDataWindowTests(ITestOutputHelper output)
{
    private const int Width = 540;
    private const int Height = 960;

    [WindowFact]
    public void A_planet_recoloured_under_watch_shows_at_once_and_a_damaged_file_shows_its_error()
    {
        var content = CopyOfContent("watch-content");
        var before = Path.Combine(Executable.ArtifactsFolder, "watch-before.png");
        var after = Path.Combine(Executable.ArtifactsFolder, "watch-after.png");
        File.Delete(after);

        // The same run without an edit, for comparison.
        var (exit, text) = Executable.Run("--windowed", $"{Width}x{Height}", "--content", content, "--frames", "400", "--screenshot", before);
        Assert.True(exit == 0, text);

        using var run = new LiveRun("--windowed", $"{Width}x{Height}", "--content", content, "--watch", "--frames", "1200", "--screenshot", after);
        run.WaitFor("Watching ");
        run.WaitFor("\"game_started\"");

        Recolour(Path.Combine(content, "Templates", "Planet.json"));
        run.WaitFor("Templates/Planet.json: read again.", 30);
        run.WaitFor("\"game_started\"", 30);

        File.WriteAllText(Path.Combine(content, "Templates", "Cow.json"), "{ \"name\": \"Cow\", \"components\": [ { \"type\": \"NoSuchComponent\" } ] }");
        run.WaitFor("Templates/Cow.json", 30);
        var exitCode = run.WaitForExit();
        output.WriteLine($"screenshots: {before}, {after}");

        // The damaged file is an error of the run, and the run went on to its last frame all the same.
        Assert.Equal(1, exitCode);
        Assert.Contains("scenes: Game, DontDestroyOnLoad; active: Game", run.Output, StringComparison.Ordinal);
        Assert.Contains("NoSuchComponent", run.Output, StringComparison.Ordinal);

        var plain = PngImage.Load(before);
        var edited = PngImage.Load(after);
        Assert.Equal((Width, Height), (edited.Width, edited.Height));
        // Wherever the camera puts the planet, it covers a good part of the picture.
        var magentaBefore = plain.Share(0, 0, Width, Height - 40, IsMagenta);
        var magentaAfter = edited.Share(0, 0, Width, Height - 40, IsMagenta);
        Assert.True(magentaBefore < 0.01, $"the unedited picture is already magenta ({magentaBefore:P0})");
        Assert.True(magentaAfter > 0.1, $"the recoloured planet does not show ({magentaAfter:P0} magenta)");

        // The error band along the bottom, with its text.
        var band = edited.Share(0, Height - 40, Width, 40, IsErrorRed);
        var bandBefore = plain.Share(0, Height - 40, Width, 40, IsErrorRed);
        Assert.True(band > 0.5, $"no error band ({band:P0} of the bottom is its red)");
        Assert.True(bandBefore < 0.05, $"an error band shows without an error ({bandBefore:P0})");
        Assert.True(edited.DistinctColours(0, Height - 120, Width, 120) > 8, "the error band has no text");
    }

    private static bool IsMagenta(byte r, byte g, byte b) => r > 60 && b > 60 && g * 2.5 < r && g * 2.5 < b;

    private static bool IsErrorRed(byte r, byte g, byte b) => r > 120 && g < 60 && b < 70;

    private static void Recolour(string file)
    {
        var planet = JsonNode.Parse(File.ReadAllText(file))!;
        foreach (var component in planet["components"]!.AsArray())
        {
            if ((string?)component!["type"] == "Skyherd.Engine.Rendering.MeshRenderer")
            {
                component["fields"]!["color"] = new JsonArray(0.85, 0.2, 0.8, 1);
                component["fields"]!["secondaryColor"] = new JsonArray(0.7, 0.15, 0.65, 1);
            }
        }

        // Written beside the file and renamed over it, as editors save.
        File.WriteAllText(file + ".tmp", planet.ToJsonString());
        File.Move(file + ".tmp", file, overwrite: true);
    }

    private static string CopyOfContent(string name)
    {
        var root = Path.Combine(Executable.ArtifactsFolder, name);
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        TestContent.CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), root);
        return root;
    }
}

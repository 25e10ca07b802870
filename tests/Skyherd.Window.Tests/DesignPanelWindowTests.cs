using Skyherd.Window.Tests.Support;
using Xunit.Abstractions;

namespace Skyherd.Window.Tests;

/// <summary>
/// The design panel in a real window, driven as a developer drives it: F1 opens it, a click on Edit opens the
/// debug level's editor, typed digits show in it, Enter writes them and the level button loads that level. The
/// buttons are found in the picture by their colours, so the test follows the panel's layout wherever it is.
/// </summary>
[Collection("Window")]
public sealed class DesignPanelWindowTests(ITestOutputHelper output)
{
    private const int Width = 540;
    private const int Height = 960;

    [WindowFact]
    public void F1_opens_the_panel_and_a_typed_debug_level_shows_in_its_field_and_loads_that_level()
    {
        var open = Shoot(Boot().Tap("F1").Idle(20), "panel-open", out _);
        var close = open.Cluster(IsCloseRed, 0)
            ?? throw new InvalidOperationException("no Close button in the open panel");
        var edit = open.Cluster(IsEditGreen, close.Bottom)
            ?? throw new InvalidOperationException("no Edit button below the panel's title");
        var load = open.Cluster(IsMethodBlue, edit.Bottom)
            ?? throw new InvalidOperationException("no LoadDebugLevel button below the debug level");
        output.WriteLine($"close {close}, edit {edit}, load {load}");

        var edited = Shoot(Boot().Tap("F1").Idle(20).Click(edit.X, edit.Y).Idle(5).Type("3").Idle(30), "panel-edited", out _);

        // The value's place now holds the cream input with the typed digit (and the caret) on it.
        var field = (X: (int)(edit.Left - (0.4 * Width)), Y: edit.Top, W: (int)(0.38 * Width), H: edit.Bottom - edit.Top);
        var cream = edited.Share(field.X, field.Y, field.W, field.H, IsInputCream);
        var ink = edited.Share(field.X, field.Y, field.W, field.H, IsInk);
        Assert.True(cream > 0.5, $"the editor does not show ({cream:P0} of its place is the input's cream)");
        Assert.True(ink > 0.01, $"the typed digit does not show ({ink:P1} dark text in the input)");
        Assert.True(open.Share(field.X, field.Y, field.W, field.H, IsInputCream) < 0.05, "the editor shows before Edit was clicked");

        // Enter writes the number; the level button then loads level 3.
        var (_, text) = ShootText(Boot().Tap("F1").Idle(20).Click(edit.X, edit.Y).Idle(5).Type("3").Idle(2).Tap("Enter").Idle(5).Click(load.X, load.Y).Idle(60), "panel-load");
        Assert.Contains("\"level\":\"3\"", text, StringComparison.Ordinal);
    }

    private static InputScript Boot() => new InputScript().Idle(240);

    private static bool IsCloseRed(byte r, byte g, byte b) => r > 150 && g < 100 && b < 90 && r - g > 80;

    private static bool IsEditGreen(byte r, byte g, byte b) => g > 140 && r < 100 && b > 80 && b < 140;

    private static bool IsMethodBlue(byte r, byte g, byte b) => b > 180 && r < 90 && g > 90 && g < 140;

    private static bool IsInputCream(byte r, byte g, byte b) => r > 225 && g > 220 && b > 200;

    private static bool IsInk(byte r, byte g, byte b) => r < 90 && g < 90 && b < 120;

    private PngImage Shoot(InputScript script, string name, out string text)
    {
        var (image, output) = ShootText(script, name);
        text = output;
        return image;
    }

    private (PngImage Image, string Text) ShootText(InputScript script, string name)
    {
        var replay = script.Save(name + ".jsonl");
        var file = Path.Combine(Executable.ArtifactsFolder, name + ".png");
        File.Delete(file);
        var (exit, text) = Executable.Run("--windowed", $"{Width}x{Height}", "--replay", replay, "--screenshot", file);
        output.WriteLine($"{name}: exit {exit}, screenshot {file}");
        Assert.True(exit == 0, text);
        var image = PngImage.Load(file);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return (image, text);
    }
}

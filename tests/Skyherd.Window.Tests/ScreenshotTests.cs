using Skyherd.Window.Tests.Support;
using Xunit.Abstractions;

namespace Skyherd.Window.Tests;

/// <summary>
/// The game in a real window under the display CI provides (Xvfb), driven by hand-written input recordings so
/// every run shows the same frames. Screenshots are kept in the test output's artifacts folder.
/// </summary>
[Collection("Window")]
public sealed class ScreenshotTests(ITestOutputHelper output)
{
    private const int Width = 540;
    private const int Height = 960;

    [WindowFact]
    public void The_loading_screen_is_drawn()
    {
        var image = Shoot(new InputScript().Idle(3), "loading");

        Assert.True(image.DistinctColours(0, 0, Width, Height) > 1, "the loading screen is one colour");
    }

    [WindowFact]
    public void Level_1_shows_the_saucer_from_behind_over_the_planet_with_its_beam_reaching_the_ground()
    {
        var image = Shoot(new InputScript().Idle(240), "level1");

        // The camera looks past the saucer down at the planet: its grass fills the lower half of the picture...
        var grass = image.Share(0, Height / 2, Width, Height / 2, IsGrass);
        Assert.True(grass > 0.45, $"only {grass:P0} of the lower half of the screen is grass");

        // ...the saucer's silver hull and cyan dome sit in the upper middle, against the sky...
        var saucer = image.Share((Width / 2) - 60, 230, 120, 90, (r, g, b) => IsSilver(r, g, b) || IsCyan(r, g, b));
        Assert.True(saucer > 0.3, $"only {saucer:P0} of the upper middle is the saucer");
        var sky = image.Share(0, 0, Width, 180, IsSky);
        Assert.True(sky > 0.9, $"only {sky:P0} of the top of the screen is sky");

        // ...and the beam's glow runs from under the saucer down to the ground.
        var beam = image.Share((Width / 2) - 40, 360, 80, 200, IsBeamGlow);
        Assert.True(beam > 0.5, $"only {beam:P0} of the column under the saucer is the beam");
    }

    [WindowFact]
    public void Steering_turns_the_planet_under_the_saucer_switches_the_beam_off_and_shows_the_HUD()
    {
        var still = Shoot(new InputScript().Idle(330), "steer-still");
        var steering = new InputScript().Idle(230).PointerDown(270, 700).Idle(1).PointerMove(270, 580).Idle(99);
        var steered = Shoot(steering, "steer-moved", out var windowHash);

        var changed = steered.DifferenceShare(still, 0, 0, Width, Height);
        Assert.True(changed > 0.05, $"only {changed:P1} of the picture changed after steering for 100 frames");

        // The beam glows yellow around the saucer while it is on (untouched) and is gone while steering.
        var ring = (X: (Width / 2) - 110, Y: (Height / 2) - 110, Size: 220);
        var beamStill = still.Share(ring.X, ring.Y, ring.Size, ring.Size, IsBeamGlow);
        var beamSteered = steered.Share(ring.X, ring.Y, ring.Size, ring.Size, IsBeamGlow);
        Assert.True(beamStill > beamSteered + 0.05, $"beam glow {beamStill:P0} untouched vs {beamSteered:P0} steering");

        // Once the player steers, the HUD (level, coins, goal) shows its light text along the top of the screen.
        var hudText = steered.Share(0, 0, Width, 100, IsLightText);
        Assert.True(hudText > 0.005, $"the HUD region is empty ({hudText:P2} light text pixels)");

        // The replay ends in the same world in the window and in the headless host.
        var (exit, headlessOutput) = Executable.Run("--headless", "--replay", steering.Save("steer-moved.jsonl"));
        Assert.True(exit == 0, headlessOutput);
        Assert.Equal(windowHash, Executable.TransformHash(headlessOutput));
    }

    [WindowFact]
    public void A_run_recorded_in_the_window_on_the_real_clock_replays_exactly_headless()
    {
        var recording = Path.Combine(Executable.ArtifactsFolder, "window-recorded.jsonl");
        var (exit, windowOutput) = Executable.Run("--windowed", $"{Width}x{Height}", "--frames", "200", "--record", recording);
        Assert.True(exit == 0, windowOutput);

        var (replayExit, replayOutput) = Executable.Run("--headless", "--replay", recording);

        Assert.True(replayExit == 0, replayOutput);
        Assert.Equal(Executable.TransformHash(windowOutput), Executable.TransformHash(replayOutput));
        Assert.Contains("reproduced the recorded run (200 frames)", replayOutput, StringComparison.Ordinal);
    }

    private static bool IsLightText(byte r, byte g, byte b) => r > 190 && g > 190 && b > 150;

    private static bool IsGrass(byte r, byte g, byte b) => g > r + 20 && g > b + 20;

    private static bool IsSky(byte r, byte g, byte b) => b > r + 40 && b > g + 20;

    private static bool IsSilver(byte r, byte g, byte b) => r > 120 && Math.Abs(r - g) < 20 && b >= g && b - r < 50;

    private static bool IsCyan(byte r, byte g, byte b) => b > 150 && g > 120 && r < g - 30;

    private static bool IsBeamGlow(byte r, byte g, byte b) => r > 150 && g > 150 && b < 150;

    private PngImage Shoot(InputScript script, string name) => Shoot(script, name, out _);

    private PngImage Shoot(InputScript script, string name, out string hash)
    {
        var replay = script.Save(name + ".jsonl");
        var file = Path.Combine(Executable.ArtifactsFolder, name + ".png");
        File.Delete(file);
        var (exit, text) = Executable.Run("--windowed", $"{Width}x{Height}", "--replay", replay, "--screenshot", file);
        output.WriteLine($"{name}: exit {exit}, screenshot {file}");
        Assert.True(exit == 0, text);
        Assert.True(File.Exists(file), "no screenshot was written:\n" + text);
        hash = Executable.TransformHash(text);
        var image = PngImage.Load(file);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }
}

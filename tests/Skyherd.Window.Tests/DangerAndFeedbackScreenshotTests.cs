using Skyherd.Window.Tests.Support;
using Xunit.Abstractions;

namespace Skyherd.Window.Tests;

/// <summary>
/// What the player sees of danger and of its end, at the portrait sizes and a landscape one: a satellite locking on
/// from beyond the screen's side (its beam of light and the edge marker), the saucer blowing up under a rocket,
/// then the lose panel over it. The worlds come from a level whose satellite hunts quickly; the replays are the
/// same at every size, so the screenshots show one moment seen through three windows.
/// </summary>
[Collection("Window")]
public sealed class DangerAndFeedbackScreenshotTests(ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void A_satellite_locking_on_from_off_the_screen_shows_its_beam_and_a_marker_at_the_right_edge(int width, int height)
    {
        var content = TestContent.WatchfulSatellite("watchful-far", reach: 9f, launchSeconds: 6f);
        var image = Shoot(new InputScript(seed: 2, width, height).Idle(330), content, $"lockon-{width}x{height}", width, height);

        // The marker: a round yellow badge in the strip along the right edge (its "!" is white on it).
        var strip = image.Share(width - (width / 8), height / 5, width / 8, height * 3 / 5, IsWarningYellow);
        Assert.True(strip > 0.01, $"only {strip:P2} of the right edge is the marker's yellow");

        // The beam of light crosses the screen between the saucer and that edge.
        var between = image.Share(width / 2, 0, width * 3 / 8, height * 3 / 5, IsWarningYellow);
        Assert.True(between > 0.002, $"only {between:P2} of the way to the edge is the beam's yellow");
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void A_rocket_hit_blows_the_saucer_up_and_the_lose_panel_follows(int width, int height)
    {
        var content = TestContent.WatchfulSatellite("watchful-near", reach: 6f, launchSeconds: 3f);
        var blast = Shoot(new InputScript(seed: 1, width, height).Idle(290), content, $"explosion-{width}x{height}", width, height);
        var lost = Shoot(new InputScript(seed: 1, width, height).Idle(400), content, $"lose-{width}x{height}", width, height);

        // Fire where the saucer was (its upper middle), and no silver hull left there.
        var area = (X: width / 4, Y: height / 10, W: width / 2, H: height * 3 / 10);
        var fire = blast.Share(area.X, area.Y, area.W, area.H, IsFire);
        var hull = blast.Share(area.X, area.Y, area.W, area.H, IsSilver);
        Assert.True(fire > 0.03, $"only {fire:P1} of the saucer's place is fire");
        Assert.True(hull < 0.01, $"{hull:P1} of the saucer's place is still silver hull");

        // Then the panel and its red button, centred on the dimmed level.
        var panel = lost.Share((width / 2) - (width / 10), (height / 2) - (height / 20), width / 5, height / 10, (r, g, b) => IsPanel(r, g, b) || IsRetryRed(r, g, b));
        Assert.True(panel > 0.8, $"only {panel:P0} of the screen's centre is the lose panel");
    }

    private static bool IsWarningYellow(byte r, byte g, byte b) => r > 120 && g > 90 && b < 90 && r > b + 60;

    private static bool IsFire(byte r, byte g, byte b) => r > 150 && b < 90 && r > g;

    private static bool IsSilver(byte r, byte g, byte b) => r > 150 && Math.Abs(r - g) < 20 && b >= g && b - r < 50;

    private static bool IsPanel(byte r, byte g, byte b) => r > 225 && g > 220 && b > 205 && r - b < 40;

    private static bool IsRetryRed(byte r, byte g, byte b) => r > 180 && g < 120 && b < 110;

    private PngImage Shoot(InputScript script, string content, string name, int width, int height)
        => ReplayShots.Shoot(output, script, content, name, width, height);
}

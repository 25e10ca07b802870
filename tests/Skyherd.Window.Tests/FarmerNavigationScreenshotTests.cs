using Skyherd.Window.Tests.Support;
using Xunit.Abstractions;

namespace Skyherd.Window.Tests;

/// <summary>
/// A farmer walking round a barn on level 3, at the portrait sizes and a landscape one: the beam pulls animals at
/// the level's start, and the farmer, starting on the camera's side of a barn that stands between it and the
/// saucer's ground point, runs there along the navigation mesh, past the barn's side. Two moments of the same
/// replay through each window.
/// </summary>
[Collection("Window")]
public sealed class FarmerNavigationScreenshotTests(ITestOutputHelper output)
{
    private const int Early = 100;
    private const int Later = 130;
    private const int TapAt = 70;

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void A_farmer_running_to_the_beam_goes_round_the_barn_in_its_way(int width, int height)
    {
        var content = TestContent.FarmerRoundABarn($"farmer-barn-{width}x{height}");
        // A tap as the level starts puts the hint away (it would cover the barn in landscape).
        InputScript Script(int frames) => new InputScript(seed: 1, width, height).Idle(TapAt).Click(width / 2f, height * 0.9f).Idle(frames - TapAt - 1);
        var early = Shoot(Script(Early), content, $"farmer-barn-{width}x{height}-a", width, height);
        var later = Shoot(Script(Later), content, $"farmer-barn-{width}x{height}-b", width, height);

        var (barnX, barnY, barnCount) = Centroid(early, IsBarnWall);
        var (x1, y1, n1) = Centroid(early, IsOveralls);
        var (x2, y2, n2) = Centroid(later, IsOveralls);
        output.WriteLine($"barn at {Offset(barnX, width, height):F3}, {barnY / height:F3} ({barnCount}); farmer {Offset(x1, width, height):F3}, {y1 / height:F3} ({n1}) then {Offset(x2, width, height):F3}, {y2 / height:F3} ({n2})");

        // The barn stands in the middle, under the beam, between the camera and the saucer's ground point.
        Assert.True(barnCount > 0 && Math.Abs(Offset(barnX, width, height)) < 0.03, $"the barn is at {Offset(barnX, width, height):F3} across");

        // The farmer is seen both times beside the barn, clear of its left wall (which lies 0.08 heights from the
        // centre line), not in front of it: it left the straight line, which runs through the barn.
        Assert.True(n1 > 0 && n2 > 0, "the farmer's overalls are not in both pictures");
        Assert.True(Offset(x1, width, height) < -0.09 && Offset(x2, width, height) < -0.09, $"the farmer is at {Offset(x1, width, height):F3} and {Offset(x2, width, height):F3} across, not beside the barn");

        // First on the camera's side of the barn's middle, then beyond it: it walks past the barn's side.
        Assert.True(y1 > barnY && y2 < barnY, $"the farmer went from {y1 / height:F3} to {y2 / height:F3} down the picture, the barn's middle at {barnY / height:F3}");
    }

    /// <summary>Across from the picture's centre line, in heights (the field of view is set on the height).</summary>
    private static double Offset(double x, int width, int height) => (x - (width / 2.0)) / height;

    private static (double X, double Y, int Count) Centroid(PngImage image, Func<byte, byte, byte, bool> test)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b, _) = image[x, y];
                if (test(r, g, b))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }

        return n == 0 ? (double.NaN, double.NaN, 0) : (sx / n, sy / n, n);
    }

    // The farmer's blue overalls: bluer than the sky and darker in red.
    private static bool IsOveralls(byte r, byte g, byte b) => b > 150 && r < 115 && g < 130 && b - r > 60;

    // The barn's dark red walls.
    private static bool IsBarnWall(byte r, byte g, byte b) => r is > 90 and < 140 && g < 70 && b < 45 && r > 2 * g;

    private PngImage Shoot(InputScript script, string content, string name, int width, int height)
        => ReplayShots.Shoot(output, script, content, name, width, height, "--level", "3");
}

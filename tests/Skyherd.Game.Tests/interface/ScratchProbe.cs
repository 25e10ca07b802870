/*
 * Prints, for seeds 1 to 25, the first and last frame in which a threat marker is shown while a
 * satellite is warning; it asserts nothing.
 */
using Kestrix.Interface;
using Skyherd.Engine;
using Skyherd.Game.Tests.Support;
using Xunit.Abstractions;
namespace Skyherd.Game.Tests.Interface;
[Collection("Engine")]
public sealed class ScratchProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var content = Environment.GetEnvironmentVariable("PROBE_CONTENT");
        // Without the variable the test passes and does no work.
        if (content is null) return;
        for (var seed = 1; seed <= 25; seed++)
        {
            using var run = new GameRun(content, seed);
            run.Start();
            // Minus one means not seen yet, so a seed without a hit prints -1..-1.
            var first = -1; var last = -1;
            for (var f = 0; f < 900; f++)
            {
                run.Host.Step();
                var m = run.Scenes.FindFirst<ThreatMarkers>();
                // Both conditions must hold in the same frame. The first miss after a hit ends the
                // seed, so only the first unbroken stretch is reported.
                if (m is { ShownCount: > 0 } && SatelliteWarning.Live.Any(w => w.IsWarning))
                {
                    if (first < 0) first = (int)run.Host.FrameCount;
                    last = (int)run.Host.FrameCount;
                }
                else if (first >= 0) break;
            }
            output.WriteLine($"seed {seed}: marker frames {first}..{last}");
        }
    }
}

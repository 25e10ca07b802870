/*
 * Lets each level play for a simulated minute without input and records the greatest height at
 * which any non-kinematic body stood above the planet's surface. Animals held by the beam or a
 * rope are skipped, as are those released less than FallSeconds ago. The worst case is kept with
 * its name and time and asserted once at the end, so a failure reports the peak and not the first
 * excess.
 */
using Skyherd.Engine;
using Skyherd.Engine.Physics;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.World;

[Collection("Engine")]
public sealed class GroundContactTests
{
    /// <summary>Seconds after an animal left the beam during which it may still be falling back.</summary>
    private const float FallSeconds = 1f;

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    [InlineData("Level4")]
    [InlineData("Level5")]
    public void Left_alone_for_a_minute_nothing_outside_the_beam_leaves_the_ground(string level)
    {
        using var run = new LevelRun(level);
        var surface = run.SurfaceRadius;
        var lastInBeam = new Dictionary<GroundMovedObject, float>();
        var worst = 0f;
        var worstWhat = "";
        var end = run.Time.ElapsedTime + 60f;
        var bodies = new List<Rigidbody>();
        while (run.Time.ElapsedTime < end)
        {
            run.Step();
            var now = run.Time.ElapsedTime;
            bodies.Clear();
            // Collected anew each frame, because bodies can appear and vanish while the level
            // plays.
            bodies.AddRange(run.Game.Scenes.FindAllOf<Rigidbody>().Where(b => !b.isKinematic));
            foreach (var body in bodies)
            {
                var animal = body.GetComponent<GroundMovedObject>();
                if (animal is not null && (animal.isTriggeredBeam || EngineObject.Exists(animal.ropeConnected)))
                {
                    lastInBeam[animal] = now;
                    continue;
                }

                // An animal last held at 10.0 s is skipped until 11.0 s and judged again from then
                // on.
                if (animal is not null && lastInBeam.TryGetValue(animal, out var left) && now - left < FallSeconds)
                {
                    continue;
                }

                // The planet is centred on the origin, so a position's length is its distance from
                // the centre. Only heights above zero can replace the starting worst.
                var height = body.Transform.Position.Length() - surface;
                if (height > worst)
                {
                    worst = height;
                    worstWhat = $"{body.Name} at {now:F1} s";
                }
            }
        }

        Assert.True(worst <= 0.5f, $"{worstWhat} stood {worst:F2} above the surface");
        Assert.Empty(run.Game.Errors);
    }
}
